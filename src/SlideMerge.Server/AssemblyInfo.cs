using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("SlideMerge.Server.Tests")]
[assembly: InternalsVisibleTo("SlideMerge.Bench")]
