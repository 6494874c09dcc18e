using System.Numerics;

namespace Velk.Engine;

/// <summary>
/// Moves a transform's local position along straight segments through the given points at an even
/// speed. The path is exactly the points: the object starts at the first one. Each point reached
/// (the first one at the start) is reported with its index; backwards loops report them in reverse.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Transform target;
    private readonly Vector3[] points;
    private readonly float[] distances;
    private Action<int>? onWaypoint;
    private int lastIndex = -1;
    private bool reversedPath;

    public PathTween(Transform target, Vector3[] points, float duration)
        : base(target, duration)
    {
        if (points is null || points.Length == 0)
            throw new ArgumentException("A path needs at least one point.", nameof(points));
        this.target = target;
        this.points = (Vector3[])points.Clone();
        distances = new float[points.Length];
        for (int i = 1; i < points.Length; i++)
            distances[i] = distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        SetEase(Ease.Linear);
        Start();
    }

    public IReadOnlyList<Vector3> Points => points;

    /// <summary>Called with a point's index when the object reaches it.</summary>
    public PathTween OnWaypointChange(Action<int> callback)
    {
        onWaypoint += callback;
        return this;
    }

    protected override void SwapEnds() => reversedPath = !reversedPath;

    protected override void Apply(float eased, float linear)
    {
        float total = distances[^1];
        float along = (reversedPath ? 1f - eased : eased) * total;
        int segment = 0;
        while (segment < points.Length - 2 && distances[segment + 1] < along)
            segment++;
        Vector3 position;
        if (points.Length == 1 || total <= 0)
            position = points[0];
        else
        {
            float segLength = distances[segment + 1] - distances[segment];
            float f = segLength > 0 ? Math.Clamp((along - distances[segment]) / segLength, 0f, 1f) : 0f;
            position = Vector3.Lerp(points[segment], points[segment + 1], f);
        }
        target.LocalPosition = position;
        ReportWaypoints(along, total);
    }

    private void ReportWaypoints(float along, float total)
    {
        if (onWaypoint is null)
            return;
        // The point reached last: going forwards the last one at or behind us; backwards the first at or ahead.
        bool forwards = !IsBackwards ^ reversedPath;
        int reached;
        if (forwards)
        {
            reached = 0;
            for (int i = 0; i < points.Length; i++)
                if (distances[i] <= along + 1e-4f) reached = i;
        }
        else
        {
            reached = points.Length - 1;
            for (int i = points.Length - 1; i >= 0; i--)
                if (distances[i] >= along - 1e-4f) reached = i;
        }
        if (total <= 0)
            reached = 0;
        if (reached == lastIndex)
            return;
        int step = lastIndex < 0 ? 0 : reached > lastIndex ? 1 : -1;
        if (lastIndex < 0)
        {
            lastIndex = reached;
            onWaypoint(reached);
            return;
        }
        // Report every point passed in between, in order, even in a long frame.
        for (int i = lastIndex + step; ; i += step)
        {
            lastIndex = i;
            onWaypoint(i);
            if (i == reached)
                break;
        }
    }
}
