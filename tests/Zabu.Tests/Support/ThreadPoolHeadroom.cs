using System.Runtime.CompilerServices;

namespace Zabu.Tests.Support;

internal static class ThreadPoolHeadroom
{
    // Many games run side by side here, and their reviews and expert searches keep the pool's
    // threads busy; the pool adds threads only slowly, so a network test's socket and broker
    // callbacks could wait seconds for one. A game alone never runs that much at once.
#pragma warning disable CA2255 // a test assembly, loaded once by the runner
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
