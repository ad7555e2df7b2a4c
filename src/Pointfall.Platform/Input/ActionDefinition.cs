namespace Pointfall.Platform.Input;

/// <summary>
/// One action of an <see cref="ActionMap"/>: a stable <paramref name="Name"/> (the stored key is made from
/// it, so it never changes once shipped), the <paramref name="Label"/> a player reads and up to two
/// default controls.
/// </summary>
public sealed record ActionDefinition(string Name, string Label, InputBinding Primary, InputBinding Secondary = default);
