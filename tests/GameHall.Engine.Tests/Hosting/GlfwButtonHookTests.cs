using GameHall.Engine.Hosting;
using Xunit;

namespace GameHall.Engine.Tests.Hosting;

/// <summary>The symbol look-up behind the button hook: found in the shipped library, nothing from anything else.</summary>
public sealed class GlfwButtonHookTests
{
    private static readonly string[] Wanted = ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"];

    [Fact]
    public void TheShippedRaylibLibraryNamesTheGlfwFunctions()
    {
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(library), library);

        var symbols = GlfwButtonHook.ReadSymbols(File.ReadAllBytes(library), Wanted);

        Assert.Equal(Wanted.Order(), symbols.Keys.Order());
        Assert.All(symbols.Values, v => Assert.NotEqual(0UL, v));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(63)]
    [InlineData(4096)]
    public void AnythingButAWholeElfFileYieldsNoSymbols(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        Assert.Empty(GlfwButtonHook.ReadSymbols(bytes, Wanted));

        // A real header whose section table points past the end of the data.
        var library = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so"));
        Assert.Empty(GlfwButtonHook.ReadSymbols(library.AsSpan(0, Math.Max(64, length)), Wanted));
    }
}
