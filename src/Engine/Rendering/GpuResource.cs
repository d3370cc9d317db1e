namespace Vandra.Engine
{
    /// <summary>How many copies of each kind the graphics backend holds.</summary>
    public struct GpuResourceCounts
    {
        public int meshes;
        public int textures;
        public int renderTargets;

        public readonly int Total => meshes + textures + renderTargets;

        public override readonly string ToString() => $"meshes={meshes} textures={textures} render_targets={renderTargets}";
    }

    /// <summary>
    /// Engine data the graphics backend keeps a copy of: vertex buffers, a texture, a frame buffer. The backend
    /// uploads on first use and keeps its handle in <see cref="NativeHandle"/>. That copy belongs to the scene that
    /// was active when it was uploaded, and unloading the scene frees it; the engine object stays valid, and the
    /// next scene that draws it uploads it again, so shared content cached across scenes stays correct without an
    /// owner of its own. Content that is costly to upload and used by many scenes sets <see cref="keepAcrossLoads"/>:
    /// its copy then belongs to the runtime and lives until the runtime ends. <see cref="Release"/> frees the copy at once.
    /// </summary>
    public abstract class GpuResource
    {
        private object _handle;
        internal GpuResourceSet _set;
        internal int _setIndex = -1;

        /// <summary>The backend copy outlives scene loads (read when the copy is made).</summary>
        public bool keepAcrossLoads;

        /// <summary>
        /// The backend's handle: set by the backend when it uploads, cleared by it when it frees the copy.
        /// Setting it from null hands the copy to the active scene (or to the runtime, see <see cref="keepAcrossLoads"/>).
        /// </summary>
        public object NativeHandle
        {
            get => _handle;
            set
            {
                var was = _handle;
                _handle = value;
                if (was == null && value != null) Runtime.Current?.AdoptGpuResource(this);
                else if (was != null && value == null) _set?.Remove(this);
            }
        }

        /// <summary>True while the backend holds a copy.</summary>
        public bool IsUploaded => _handle != null;

        /// <summary>The scene whose unload frees the backend copy; null when there is no copy.</summary>
        public Scene GpuOwner => _set?.scene;

        /// <summary>Frees the backend's copy now. The object stays usable: drawn again, it is uploaded again.</summary>
        public void Release()
        {
            if (_handle == null) return;
            var g = _set?.graphics ?? Runtime.Current?.Platform.Graphics;
            _set?.Remove(this);
            g?.Release(this);
        }
    }

    /// <summary>The backend copies one scene owns, freed together when the scene unloads.</summary>
    internal sealed class GpuResourceSet
    {
        public readonly Scene scene;
        public IGraphics graphics;
        // Room for a scene's pooled pieces (cut-offs, particles) uploaded during play: growing allocates mid-scene.
        private GpuResource[] _items = new GpuResource[1024];
        private int _count;

        public GpuResourceSet(Scene scene) { this.scene = scene; }

        public int Count => _count;

        public void Add(GpuResource r, IGraphics g)
        {
            if (r._set == this) return;
            r._set?.Remove(r);
            graphics = g;
            if (_count == _items.Length) System.Array.Resize(ref _items, _count * 2);
            r._set = this;
            r._setIndex = _count;
            _items[_count++] = r;
        }

        public void Remove(GpuResource r)
        {
            if (r._set != this) return;
            int i = r._setIndex, last = _count - 1;
            var moved = _items[last];
            _items[i] = moved;
            moved._setIndex = i;
            _items[last] = null;
            _count = last;
            r._set = null;
            r._setIndex = -1;
        }

        /// <summary>Frees every copy through the backend that made them.</summary>
        public void ReleaseAll()
        {
            var g = graphics;
            while (_count > 0)
            {
                var r = _items[_count - 1];
                Remove(r);
                if (g == null) continue;
                try { g.Release(r); }
                catch (System.Exception e) { Log.Exception(e); }
            }
        }
    }
}
