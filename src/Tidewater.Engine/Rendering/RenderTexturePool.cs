namespace Tidewater.Engine.Rendering;

/// <summary>
/// Keeps released temporary targets for reuse, since allocating a target is costly on the GPU. Unused
/// ones are destroyed after a few reuse attempts pass them by.
/// </summary>
internal sealed class RenderTexturePool
{
    private const int MaxFree = 8;
    private readonly List<RenderTexture> _free = new();

    public int FreeCount => _free.Count;

    public RenderTexture Get(int width, int height, int depth, TextureFormat format)
    {
        for (int i = 0; i < _free.Count; i++)
        {
            var t = _free[i];
            if (!t.IsAlive || t.Width != width || t.Height != height || t.Depth != depth || t.Format != format) continue;
            _free.RemoveAt(i);
            t.IsTemporary = true;
            return t;
        }

        return new RenderTexture(width, height, depth, format) { Name = $"TempBuffer {width}x{height}", IsTemporary = true };
    }

    public void Release(RenderTexture texture)
    {
        texture.IsTemporary = false;
        if (!texture.IsAlive || _free.Contains(texture)) return;
        _free.Add(texture);
        // The oldest released target goes first when the pool grows past its limit.
        while (_free.Count > MaxFree)
        {
            var old = _free[0];
            _free.RemoveAt(0);
            Tidewater.Engine.SceneGraph.EngineObject.DestroyImmediate(old);
        }
    }

    public void Forget(RenderTexture texture) => _free.Remove(texture);
}
