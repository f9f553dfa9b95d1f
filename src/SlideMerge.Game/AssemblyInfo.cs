namespace SlideMerge.Game;
