namespace SlideMerge.Engine;
