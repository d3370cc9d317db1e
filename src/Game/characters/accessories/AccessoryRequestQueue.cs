using Vandra.Engine;
using System.Collections.Generic;

namespace Vandra.Game
{
    /// <summary>
    /// Requests that any thread may add and the main thread takes once a frame. Taking swaps the filled list for
    /// the empty one under the same lock that adding holds, so a request added while the main thread works through
    /// the taken ones goes into the next frame's list instead of being cleared away unseen.
    /// </summary>
    public sealed class AccessoryRequestQueue
    {
        private readonly object _lock = new object();
        private List<Accessory> _filling;
        private List<Accessory> _taken;

        /// <summary>Test hook: runs inside <see cref="Take"/> after the requests were taken, as a request arriving from another thread would.</summary>
        internal System.Action duringTake;

        public AccessoryRequestQueue(int capacity = 64)
        {
            _filling = new List<Accessory>(capacity);
            _taken = new List<Accessory>(capacity);
        }

        /// <summary>Queues a request once (a second request for the same accessory before it was taken is ignored).</summary>
        public void Add(Accessory a)
        {
            if (a == null) return;
            lock (_lock) if (!RefSearch.Contains(_filling, a)) _filling.Add(a);
        }

        public bool Remove(Accessory a)
        {
            lock (_lock) return RefSearch.Remove(_filling, a);
        }

        public int Count { get { lock (_lock) return _filling.Count; } }

        public bool Contains(Accessory a) { lock (_lock) return RefSearch.Contains(_filling, a); }

        /// <summary>
        /// Everything queued so far, in order; the list is the queue's own and stays valid until the next call (main
        /// thread only). Later requests wait for the next call.
        /// </summary>
        public List<Accessory> Take()
        {
            List<Accessory> taken;
            lock (_lock)
            {
                _taken.Clear();
                taken = _filling;
                _filling = _taken;
                _taken = taken;
            }
            duringTake?.Invoke();
            return taken;
        }

        public void Clear()
        {
            lock (_lock) { _filling.Clear(); _taken.Clear(); }
        }
    }
}
