using Zabu.Engine;
using Zabu.Frontend;

namespace Zabu.Tests.Support;

/// <summary>A headless game's own context and string table, as its scenes see them.</summary>
public static class GameAccess
{
    public static GameContext Game(this HeadlessHost h) => GameContext.Of(h.host);
    public static StringTable Strings(this HeadlessHost h) => GameContext.Of(h.host).Strings;
}
