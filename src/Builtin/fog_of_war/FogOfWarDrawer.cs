namespace FoW;

/// <summary>
/// Turns view shapes into fog bytes in a working buffer the size of the map. <see cref="Draw"/> may run
/// on several worker threads at once; everything else runs on the main thread.
/// </summary>
public abstract class FogOfWarDrawer
{
    protected FogOfWarMap _map;

    /// <summary>Set by <see cref="Draw"/>; always true while workers draw, so concurrent writes agree.</summary>
    protected bool _isMultithreaded { get; private set; }

    public FogOfWarMap map => _map;

    public virtual void Initialise(FogOfWarMap map)
    {
        _map = map ?? throw new ArgumentNullException(nameof(map));
        OnInitialise();
    }

    protected virtual void OnInitialise() { }

    public abstract void Clear(byte value);

    /// <summary>Moves <paramref name="totalvalues"/> toward <paramref name="currentvalues"/> by at most <paramref name="amount"/> (0 to 255) per byte.</summary>
    public abstract void Fade(byte[] currentvalues, byte[] totalvalues, float partialfogamount, int amount);

    public abstract void GetValues(byte[] outvalues);

    public abstract void SetValues(byte[] values);

    public abstract void DrawCircle(FogOfWarShapeCircle shape);

    public abstract void DrawEllipse(FogOfWarShapeEllipse shape);

    public abstract void DrawBox(FogOfWarShapeBox shape);

    /// <summary>
    /// Fills the pixel rectangle from <paramref name="min"/> to <paramref name="max"/> (clamped to the map,
    /// truncated, upper bounds exclusive) with the value. Corners rather than a position and size, so the
    /// upper bound is exactly the converted corner and not a sum rounded again.
    /// </summary>
    public abstract void SetFog(System.Numerics.Vector2 min, System.Numerics.Vector2 max, byte value);

    /// <summary>Draws one shape; a missing shape or one of another class draws nothing.</summary>
    public void Draw(FogOfWarShape shape, bool ismultithreaded)
    {
        // Written only on change: every worker reads this drawer's fields for every shape, and a store per
        // shape from each of them would bounce the object's cache line between their cores.
        if (_isMultithreaded != ismultithreaded) _isMultithreaded = ismultithreaded;
        // The plain circle first by its exact class: the pattern test of a class that can be derived from
        // is a helper call, made for every shape.
        if (shape != null && shape.GetType() == typeof(FogOfWarShapeCircle))
        {
            DrawCircle((FogOfWarShapeCircle)shape);
            return;
        }
        switch (shape)
        {
            case FogOfWarShapeCircle circle: DrawCircle(circle); break;
            case FogOfWarShapeEllipse ellipse: DrawEllipse(ellipse); break;
            case FogOfWarShapeBox box: DrawBox(box); break;
        }
    }
}
