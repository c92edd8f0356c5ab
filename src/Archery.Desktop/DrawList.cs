using System.Numerics;
using Archery.Engine;
using RColor = Raylib_cs.Color;

namespace Archery.Desktop;

/// <summary>
/// The meshes of one frame as the graphics card takes them: each visible renderer once, opaque ones
/// first, with its world matrix already transposed for raylib and its colour converted; the still
/// scenery (<see cref="MeshRenderer.isStatic"/>) apart, for the batch that draws it in one go. Filled once
/// per frame and drawn by every camera, so no camera walks the transform tree again. The array is
/// kept and grown, so a frame allocates nothing once it has reached the scene's size.
/// </summary>
internal sealed class DrawList
{
    internal struct Item
    {
        public MeshKind Mesh;
        /// <summary>World matrix, transposed (raylib's column layout).</summary>
        public Matrix4x4 Model;
        public RColor Color;
        public bool Unlit;
    }

    /// <summary>A still, lit, opaque mesh: drawn in the scene's batch, not on its own.</summary>
    internal struct StaticItem
    {
        public MeshRenderer Renderer;
        public MeshKind Mesh;
        /// <summary>World matrix as the engine gives it (not transposed).</summary>
        public Matrix4x4 World;
        public RColor Color;
    }

    private Item[] _items = new Item[64];
    private StaticItem[] _statics = new StaticItem[64];

    public int StaticCount { get; private set; }
    public ReadOnlySpan<StaticItem> Statics => _statics.AsSpan(0, StaticCount);

    public int Count { get; private set; }
    /// <summary>Items before this index are opaque; the rest are blended.</summary>
    public int OpaqueCount { get; private set; }
    public ReadOnlySpan<Item> Items => _items.AsSpan(0, Count);

    public void Fill(RenderQueue queue)
    {
        Count = 0;
        StaticCount = 0;
        AddAll(queue.Opaque);
        OpaqueCount = Count;
        AddAll(queue.Transparent);
    }

    private void AddAll(IReadOnlyList<MeshRenderer> renderers)
    {
        int need = Count + renderers.Count;
        if (need > _items.Length) Array.Resize(ref _items, Math.Max(need, _items.Length * 2));
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.isStatic && !r.material.unlit && !r.IsTransparent)
            {
                if (StaticCount == _statics.Length) Array.Resize(ref _statics, _statics.Length * 2);
                ref var st = ref _statics[StaticCount++];
                st.Renderer = r;
                st.Mesh = r.mesh;
                st.World = r.localToWorldMatrix;
                st.Color = SceneRenderer.ToRl(r.material.color);
                continue;
            }
            ref var it = ref _items[Count++];
            it.Mesh = r.mesh;
            it.Model = Matrix4x4.Transpose(r.localToWorldMatrix);
            it.Color = SceneRenderer.ToRl(r.material.color);
            it.Unlit = r.material.unlit;
        }
    }
}
