namespace Zabu; internal static class Placeholder { }
