namespace Engine.Fonts;

/// <summary>The growing box of an outline: points and the extremes of cubic curves between them.</summary>
internal struct OutlineBox
{
    private bool _any;
    private double _minX, _minY, _maxX, _maxY;

    public readonly (double MinX, double MinY, double MaxX, double MaxY)? Bounds =>
        _any ? (_minX, _minY, _maxX, _maxY) : null;

    public void Add(double x, double y)
    {
        if (!_any)
        {
            (_minX, _maxX, _minY, _maxY) = (x, x, y, y);
            _any = true;
            return;
        }
        AddX(x);
        AddY(y);
    }

    /// <summary>Adds the curve's end point and, on each axis, the curve's turning points; the start is already in.</summary>
    public void AddCubic(double x0, double y0, double x1, double y1, double x2, double y2, double x3, double y3)
    {
        Add(x3, y3);
        foreach (var t in Turns(x0, x1, x2, x3)) AddX(At(x0, x1, x2, x3, t));
        foreach (var t in Turns(y0, y1, y2, y3)) AddY(At(y0, y1, y2, y3, t));
    }

    private void AddX(double x)
    {
        if (x < _minX) _minX = x;
        if (x > _maxX) _maxX = x;
    }

    private void AddY(double y)
    {
        if (y < _minY) _minY = y;
        if (y > _maxY) _maxY = y;
    }

    private static double At(double p0, double p1, double p2, double p3, double t)
    {
        double u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    // Where the curve's derivative on one axis is zero inside (0, 1); none when the control points lie between
    // the ends, which is the common case.
    private static IEnumerable<double> Turns(double p0, double p1, double p2, double p3)
    {
        double lo = Math.Min(p0, p3), hi = Math.Max(p0, p3);
        if (p1 >= lo && p1 <= hi && p2 >= lo && p2 <= hi) yield break;
        double a = -p0 + 3 * p1 - 3 * p2 + p3, b = 2 * (p0 - 2 * p1 + p2), c = p1 - p0;
        if (Math.Abs(a) < 1e-12)
        {
            if (Math.Abs(b) > 1e-12 && -c / b is > 0 and < 1) yield return -c / b;
            yield break;
        }
        double d = b * b - 4 * a * c;
        if (d < 0) yield break;
        double r = Math.Sqrt(d);
        double t1 = (-b + r) / (2 * a), t2 = (-b - r) / (2 * a);
        if (t1 is > 0 and < 1) yield return t1;
        if (t2 is > 0 and < 1) yield return t2;
    }
}
