using Brawlfield.Engine.Raylib;

namespace Brawlfield.Game.Tests;

/// <summary>The window library's button callback is found in its symbol table; a file that is not such a library, or
/// is cut short, is refused without a crash.</summary>
public class ElfSymbolsTests
{
    static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void TheShippedLibraryNamesTheButtonCallbackSetter()
    {
        if (!OperatingSystem.IsLinux()) return; // the hook is only tried there
        Assert.True(File.Exists(Library), $"no {Library}");
        var found = ElfSymbols.Read(Library, "InitWindow", "glfwSetMouseButtonCallback", "NoSuchFunctionAnywhere");
        Assert.NotNull(found);
        Assert.Equal(["InitWindow", "glfwSetMouseButtonCallback"], found.Keys.Order());
        Assert.NotEqual(found["InitWindow"], found["glfwSetMouseButtonCallback"]);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("cut")]
    [InlineData("empty")]
    public void AnythingElseIsRefusedQuietly(string kind)
    {
        var path = Path.Combine(Path.GetTempPath(), $"bf-elf-{kind}-{Guid.NewGuid():N}");
        try
        {
            byte[] bytes = kind switch
            {
                "text" => "not a library at all"u8.ToArray(),
                "cut" when File.Exists(Library) => File.ReadAllBytes(Library)[..4096],
                "cut" => [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0, .. new byte[120]],
                _ => [],
            };
            File.WriteAllBytes(path, bytes);
            Assert.Null(ElfSymbols.Read(path, "InitWindow"));
        }
        finally { File.Delete(path); }
    }
}
