using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("SlideMerge.Server.Tests")]
