namespace Zabu.Engine.Net;

/// <summary>
/// The name a typed message travels under. It is fixed here, not taken from the class, so that
/// renaming or moving the class does not stop two builds from understanding each other.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class NetMessageNameAttribute(string name) : Attribute
{
    public string name { get; } = name;

    /// <summary>The wire name of a message type; a type without one cannot be sent or handled.</summary>
    public static string Of(Type t) =>
        (GetCustomAttribute(t, typeof(NetMessageNameAttribute)) as NetMessageNameAttribute)?.name
        ?? throw new InvalidOperationException($"the message type {t.Name} has no [NetMessageName]");
}
