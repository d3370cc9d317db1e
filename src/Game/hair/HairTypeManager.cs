using System.Numerics;
using System.Threading;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>A scene root that owns a hair-type manager (the salon's or the menu's).</summary>
    public interface IHairTypeManagerOwner
    {
        HairTypeManager hairTypeManager { get; }
    }

    /// <summary>
    /// The scene's hair-type records and the pools of falling cut-off pieces: as many records as pooled objects,
    /// and a limit on small pieces (cut near the tip) per frame.
    /// </summary>
    public sealed class HairTypeManager : MasterBehaviour
    {
        public HairType[] hairTypes = System.Array.Empty<HairType>();

        public int _hairCutOffPoolSize = 80;
        public int _startIndexForSmallCutOff;
        public int _maxSmallCutOffsPerFrame;
        public int _smallCutOffsDone;
        public ObjectPool<HairCutoff> _hairCutOffsPool;
        public HairCutOffInfo[] _hairCutOffInfoPool;
        /// <summary>The object the pool copies (scene data).</summary>
        public HairCutoff hairCutoffTemplate;

        /// <summary>The salon root's manager when the salon exists, otherwise the menu root's.</summary>
        public static HairTypeManager Instance => (Root.root as IHairTypeManagerOwner)?.hairTypeManager;

        /// <summary>Records and pools; in play only.</summary>
        public void Init(Transform parentTransform)
        {
            if (!Application.isPlaying) return;
            for (int i = 0; i < hairTypes.Length; i++) hairTypes[i]?.Init();
            // The run's shared pop gate and cut-off counters are made now, not at the first pop or cut.
            Hair.PrepareRun();
            HairCutoff.PrepareRun();
            CharacterHairs.PrepareRun();
            _hairCutOffInfoPool = new HairCutOffInfo[System.Math.Max(0, _hairCutOffPoolSize)];
            for (int i = 0; i < _hairCutOffInfoPool.Length; i++) _hairCutOffInfoPool[i] = new HairCutOffInfo(SharedGameState.numberOfPointsPerHair);
            if (hairCutoffTemplate != null)
            {
                _hairCutOffsPool = new ObjectPool<HairCutoff>(hairCutoffTemplate, _hairCutOffPoolSize, parentTransform, true);
                WarmCutOffPool();
            }
            else
                Log.Warning("HairTypeManager has no cut-off template; cut pieces will not fall.");
            _startIndexForSmallCutOff = (int)(SharedGameState.numberOfPointsPerHair * 0.75f);
            _maxSmallCutOffsPerFrame = (int)(SharedGameState.Instance.numberOfCutoffs * 0.4f);
        }

        /// <summary>
        /// Makes every pooled piece (and its mesh) now, at load, by handing each slot out once and freeing it, so
        /// that cutting never creates objects or meshes during play.
        /// </summary>
        private void WarmCutOffPool()
        {
            int n = _hairCutOffsPool.Size;
            var taken = new HairCutoff[n];
            for (int i = 0; i < n; i++)
            {
                taken[i] = _hairCutOffsPool.Get();
                taken[i]?.Prepare(SharedGameState.numberOfPointsPerHair);
            }
            for (int i = 0; i < n; i++) if (taken[i] != null) _hairCutOffsPool.Free(taken[i]);
        }

        public HairType GetHairType(HairTypeEnum type)
        {
            var t = hairTypes;
            for (int i = 0; i < t.Length; i++) if (t[i] != null && t[i].hairType == type) return t[i];
            return null;
        }

        public static bool HairTypeHasPopTransition(HairTypeEnum type)
        {
            var m = Instance;
            if (m == null) return false;
            var r = m.GetHairType(type);
            return r != null && r.popTransition;
        }

        /// <summary>Takes and fills a free record for a cut of <paramref name="hair"/> at a rendered index; worker side.</summary>
        public HairCutOffInfo GetHairCutoffInfo(Hair hair, Vector3 cutDirection, int startIndex)
        {
            var pool = _hairCutOffInfoPool;
            if (pool == null) return null;
            bool small = startIndex > _startIndexForSmallCutOff;
            if (small && Volatile.Read(ref _smallCutOffsDone) > _maxSmallCutOffsPerFrame) return null;
            for (int i = 0; i < pool.Length; i++)
            {
                var r = pool[i];
                if (!r.TryTake()) continue;
                if (r.SetHairCutOffInfo(hair, cutDirection, startIndex))
                {
                    if (small) Interlocked.Increment(ref _smallCutOffsDone);
                    return r;
                }
                // A record that could not be filled goes back to the pool instead of staying taken for good.
                r.Release();
            }
            return null;
        }

        public HairCutoff GetHairCutoff() => _hairCutOffsPool?.Get();

        public override void LateTick() => _smallCutOffsDone = 0;

        public override void Unsetup()
        {
            _hairCutOffsPool = null;
            _hairCutOffInfoPool = null;
        }

        /// <summary>Records not free (for statistics and tests).</summary>
        public int RecordsInUse
        {
            get
            {
                var p = _hairCutOffInfoPool;
                if (p == null) return 0;
                int n = 0;
                for (int i = 0; i < p.Length; i++) if (!p[i].isFree) n++;
                return n;
            }
        }
    }
}
