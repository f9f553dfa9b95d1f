namespace SlideMerge.Desktop.Tests;
