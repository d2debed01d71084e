namespace Kestle.Engine.Timing;

/// <summary>A small handle that stops a running routine; a stale handle stops nothing.</summary>
public readonly record struct RoutineHandle(int Id)
{
    public static RoutineHandle None => default;

    public bool IsNone => Id == 0;
}
