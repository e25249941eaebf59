/*
 * Checks two ways of finding a native function: ElfSymbols.Find reads symbol values from a library
 * file, and NativeHooks.Locate gives an address in the loaded library. An unknown name yields zero
 * in both, while a file that is missing or not ELF yields null for the whole result.
 */
using Xunit;
using Zabu.Desktop;
using Zabu.Tests.Support;

namespace Zabu.Tests.Desktop;

public class NativeHooksTests
{
    private static string ShippedRaylib => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [PlatformFact("linux-x64")]     // only the Linux build carries the library
    public void TheShippedLibraryListsTheWindowLibraryButtonCallbackSetter()
    {
        var symbols = ElfSymbols.Find(ShippedRaylib, new[] { "GetWindowHandle", "glfwSetMouseButtonCallback", "no_such_symbol" });
        Assert.NotNull(symbols);
        Assert.Equal(3, symbols!.Length);
        Assert.True(symbols[0] > 0);
        Assert.True(symbols[1] > 0);
        Assert.NotEqual(symbols[0], symbols[1]);
        // Results keep the order of the names asked for, so a name that is not found leaves a 0 in
        // its own place.
        Assert.Equal(0UL, symbols[2]);
    }

    [Fact]
    public void AFileThatIsNoElfLibraryGivesNothing()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The text is long enough for a header, so the refusal comes from its content and not
            // from its length.
            File.WriteAllText(path, "not a library at all, just some text that is long enough to read a header from");
            Assert.Null(ElfSymbols.Find(path, new[] { "x" }));
            Assert.Null(ElfSymbols.Find(path + ".missing", new[] { "x" }));
        }
        finally { File.Delete(path); }
    }

    [PlatformFact("linux-x64")]
    public void TheLoadedLibraryHiddenFunctionIsFoundAndCheckedAgainstAnExport()
    {
        // Locating only reads the symbol table and the loader's addresses; nothing is called.
        Assert.NotEqual(0, NativeHooks.Locate("glfwSetMouseButtonCallback"));
        Assert.Equal(0, NativeHooks.Locate("no_such_symbol"));
    }
}
