namespace SlideMerge.Server.Tests;
