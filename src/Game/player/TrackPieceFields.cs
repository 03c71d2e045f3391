using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// Reads what the runner needs from the track piece a message carries (a jump piece's kind, a
/// corner's direction and next road). The pieces are level objects the runner knows only by the
/// public fields they carry, so any component with those fields can start the movement.
/// </summary>
internal static class TrackPieceFields
{
    static readonly ConcurrentDictionary<(Type, string), Func<object, object?>?> Readers = new();

    public static Transform? TransformOf(object? piece) => piece as Transform ?? (piece as Component)?.transform;

    public static MoveState MoveStateOf(object? piece) => Read(piece, "moveState") is MoveState m ? m : MoveState.Ground;

    public static TurningDirection TurningDirectionOf(object? piece)
        => Read(piece, "turningDirection") is TurningDirection d ? d : TurningDirection.Left;

    public static Transform? NextRoadOriginOf(object? piece) => Read(piece, "nextRoadOrigin") as Transform;

    static object? Read(object? piece, string member)
    {
        if (piece == null) return null;
        var reader = Readers.GetOrAdd((piece.GetType(), member), static key =>
        {
            var (type, name) = key;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
            if (type.GetField(name, flags) is { } f) return o => f.GetValue(o);
            if (type.GetProperty(name, flags) is { CanRead: true } p) return o => p.GetValue(o);
            return null;
        });
        if (reader == null)
        {
            Log.Error($"Track piece '{piece}' carries no '{member}'.");
            return null;
        }
        return reader(piece);
    }
}
