namespace SlideMerge.Game.Tests;
