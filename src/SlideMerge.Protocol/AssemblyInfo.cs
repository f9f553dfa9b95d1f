namespace SlideMerge.Protocol;
