namespace Blocktown.Game;

/// <summary>States of the full-screen fade; a component writes <see cref="In"/> and changes scene at <see cref="InEnd"/>.</summary>
public enum FadeState
{
    In = 0,
    Out = 1,
    Stop = 2,
    InEnd = 3,
    OutEnd = 4,
}
