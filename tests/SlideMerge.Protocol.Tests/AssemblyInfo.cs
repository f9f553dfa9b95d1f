namespace SlideMerge.Protocol.Tests;
