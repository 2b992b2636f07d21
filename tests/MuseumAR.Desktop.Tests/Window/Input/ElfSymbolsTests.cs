using MuseumAR.Desktop.Window.Input;

namespace MuseumAR.Desktop.Tests.Window.Input;

/// <summary>Reading the window library's internal functions from its symbol table.</summary>
public sealed class ElfSymbolsTests
{
    private static readonly string Raylib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_window_library_lists_its_hidden_glfw_functions_and_not_what_it_lacks()
    {
        var found = ElfSymbols.Read(Raylib, new[] { "InitWindow", "glfwSetKeyCallback", "glfwGetX11Window", "NoSuchFunction" });
        Assert.NotNull(found);
        Assert.Equal(new[] { "InitWindow", "glfwGetX11Window", "glfwSetKeyCallback" }, found!.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, address => Assert.True(address > 0));
        Assert.Equal(3, found.Values.Distinct().Count());
    }

    public static TheoryData<byte[]> NotElf => new()
    {
        Array.Empty<byte>(),
        new byte[64],                                                        // no magic
        new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 1, 1 }.Concat(new byte[58]).ToArray(), // 32-bit
        new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1 }.Concat(Enumerable.Repeat((byte)0xFF, 58)).ToArray(), // sections past the end
    };

    [Theory]
    [MemberData(nameof(NotElf))]
    public void Anything_else_reads_as_no_table(byte[] bytes) => Assert.Null(ElfSymbols.Read(bytes, new[] { "InitWindow" }));
}
