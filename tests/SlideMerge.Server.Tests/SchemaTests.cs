using System.Security.Cryptography;
using System.Text;
using SlideMerge.Server.Storage;

namespace SlideMerge.Server.Tests;

public sealed class SchemaTests
{
    // A database migrated by an earlier server ran these steps; a new one must run the very same, or the two
    // differ in ways no later step knows of. A wanted change is a new step.
    [Theory]
    [InlineData("sqlite", 0, "665c14f363cb4e833840586eed96ad5b285ef10a4b50093e1e6f8e63b351cf9d")]
    [InlineData("sqlite", 1, "6ac54c251acbd806872b5b47830987d43576a26ce9cbddad448232ad119c62bb")]
    [InlineData("postgresql", 0, "6cb43a5520c0138238db97656ee4658a34dc7b83bbf1bf5fe19f25b1d2395572")]
    public void A_shipped_step_is_never_edited(string backend, int step, string sha256)
    {
        var steps = backend == "sqlite" ? Schema.SqliteMigrations : Schema.PostgresMigrations;
        Assert.Equal(sha256, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(steps[step].Replace("\r\n", "\n", StringComparison.Ordinal)))));
    }
}
