/*
 * Checks NativeSymbols.ReadFunctions against the real library and against bytes it must turn down,
 * where it has to return null instead of throwing.
 */
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The symbol-table reader that finds the window library's callbacks inside the shipped native library.</summary>
public sealed class NativeSymbolsTests
{
    private static string Library => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_library_has_the_callback_setters_and_the_anchor()
    {
        byte[] file = File.ReadAllBytes(Library);
        string[] names = ["InitWindow", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetScrollCallback"];
        Dictionary<string, ulong> found = NativeSymbols.ReadFunctions(file, names)!;
        Assert.Equal(names.Order(), found.Keys.Order());
        // A found value must be nonzero and no larger than the file.
        Assert.All(found.Values, v => Assert.InRange(v, 1UL, (ulong)file.Length));
        // Five different values show that no two names were matched to the same function.
        Assert.Equal(5, found.Values.Distinct().Count());
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' })]
    public void A_file_that_is_no_elf_gives_none(byte[] file) => Assert.Null(NativeSymbols.ReadFunctions(file, ["InitWindow"]));

    /// <summary>
    /// The first 4096 bytes still begin with a genuine ELF signature, so the refusal has to come
    /// from noticing that later data is missing.
    /// </summary>
    [Fact]
    public void A_truncated_library_gives_none_rather_than_reading_past_its_end()
    {
        byte[] head = File.ReadAllBytes(Library)[..4096];
        Assert.Null(NativeSymbols.ReadFunctions(head, ["InitWindow"]));
    }
}
