using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>A pooled scene object that can return itself to its pool.</summary>
    public abstract class PoolableBehaviour<T> : Behaviour where T : PoolableBehaviour<T>
    {
        public ObjectPool<T> pool;
        public ObjectPool<T>.ObjectPoolSlot slot;

        public virtual void Free() => pool?.Free((T)this);
    }

    /// <summary>
    /// A fixed number of copies of a template, each made lazily the first time its slot is handed out and
    /// kept for reuse. Optionally, when every slot is in use, the one in use longest is handed out again.
    /// </summary>
    public sealed class ObjectPool<T> where T : PoolableBehaviour<T>
    {
        public sealed class ObjectPoolSlot
        {
            public bool available = true;
            public float usedTime;
            public T obj;
            internal ObjectPool<T> _pool;
            public ObjectPoolSlot mySlot;
            internal readonly T _template;

            internal ObjectPoolSlot(ObjectPool<T> pool, T template)
            {
                _pool = pool; _template = template; mySlot = this; usedTime = Time.time;
            }

            internal void Start()
            {
                if (obj != null) return;
                obj = SceneObject.Instantiate(_template);
                obj.sceneObject.SetActive(false);
                obj.transform.position = new Vector3(-666f, -666f, -666f);
                obj.transform.SetParent(_pool.poolTransform, true);
                obj.pool = _pool;
                obj.slot = this;
            }
        }

        private readonly ObjectPoolSlot[] _objects;
        private readonly T _template;
        public Transform poolTransform;
        private readonly bool _automaticallyFreeOldestObject;

        public int Size => _objects.Length;

        public ObjectPool(T template, int size, Transform poolTransform, bool automaticallyFreeOldestObject)
        {
            _template = template;
            this.poolTransform = poolTransform;
            _automaticallyFreeOldestObject = automaticallyFreeOldestObject;
            _objects = new ObjectPoolSlot[System.Math.Max(0, size)];
            for (int i = 0; i < _objects.Length; i++) _objects[i] = new ObjectPoolSlot(this, template);
        }

        /// <summary>A ready (inactive) copy, or null when none is free and the oldest is not to be taken.</summary>
        public T Get()
        {
            for (int i = 0; i < _objects.Length; i++)
            {
                var s = _objects[i];
                if (!s.available) continue;
                s.available = false;
                s.usedTime = Time.time;
                s.Start();
                return s.obj;
            }
            if (_automaticallyFreeOldestObject && _objects.Length > 0)
            {
                var oldest = _objects[0];
                for (int i = 1; i < _objects.Length; i++) if (_objects[i].usedTime < oldest.usedTime) oldest = _objects[i];
                oldest.usedTime = Time.time;
                oldest.Start();
                return oldest.obj;
            }
            return null;
        }

        /// <summary>Returns an object to its slot; objects of other pools are ignored.</summary>
        public void Free(T obj)
        {
            if (obj == null) return;
            for (int i = 0; i < _objects.Length; i++)
            {
                var s = _objects[i];
                if (s.obj != obj) continue;
                s.available = true;
                s.usedTime = Time.time;
                obj.transform.SetParent(poolTransform, true);
                obj.sceneObject.SetActive(false);
                return;
            }
        }

        /// <summary>Slots in use (for statistics and tests).</summary>
        public int InUse
        {
            get
            {
                int n = 0;
                for (int i = 0; i < _objects.Length; i++) if (!_objects[i].available) n++;
                return n;
            }
        }
    }
}
