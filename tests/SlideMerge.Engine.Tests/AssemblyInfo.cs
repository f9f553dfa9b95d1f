namespace SlideMerge.Engine.Tests;
