namespace Ember.Engine.Graphics;

/// <summary>Released temporary render textures, waiting to be handed out again. Main thread only.</summary>
static class TemporaryPool
{
    static readonly List<(RenderTexture Texture, long ReleasedFrame)> _free = new();

    public static int FreeCount => _free.Count;

    public static RenderTexture Take(int width, int height, int depthBits)
    {
        // Newest first: the one released last is the most likely still warm on the device.
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var rt = _free[i].Texture;
            if (rt.Width == width && rt.Height == height && rt.DepthBits == depthBits)
            {
                _free.RemoveAt(i);
                return rt;
            }
        }
        return null;
    }

    public static void Give(RenderTexture texture, long frame)
    {
        foreach (var (t, _) in _free) if (t == texture) return; // released twice: once is enough
        _free.Add((texture, frame));
    }

    public static void Forget(RenderTexture texture) => _free.RemoveAll(e => e.Texture == texture);

    public static void Trim(long olderThanFrame)
    {
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            if (_free[i].ReleasedFrame >= olderThanFrame) continue;
            var rt = _free[i].Texture;
            _free.RemoveAt(i);
            rt.Destroy();
        }
    }

    public static void Drop() => _free.Clear();
}
