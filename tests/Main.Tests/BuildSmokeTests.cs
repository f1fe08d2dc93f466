/*
 * Fails when the test assembly cannot be built or loaded.
 */
namespace Main_Tests;

public sealed class BuildSmokeTests
{
    [Fact]
    public void AssemblyLoads() => Assert.NotNull(typeof(BuildSmokeTests).Assembly);
}
