using System;
using System.Collections.Generic;
using System.Numerics;
using Vandra.Engine;

namespace Vandra.Game
{
    /// <summary>
    /// The salon's maker of hanging garments: each cloth taken out of the box gets one (<see cref="DraggableCloth"/>),
    /// drawn with the wobbly cloth material. Garments are kept for reuse when their cloth is freed.
    /// </summary>
    public class ClothManager : Behaviour
    {
        public DraggableCloth draggableClothTemplate;
        /// <summary>The material of the hanging garment (a wobble shader reading "_InnertiaVector").</summary>
        public Material wooblyClothMaterial;
        /// <summary>Multiplies the wobble vector (x, y, z: the jiggle direction; w: the garment's height).</summary>
        public Vector4 innertiaScale = Vector4.One;
        public Transform _trans;

        private readonly Stack<DraggableCloth> _free = new Stack<DraggableCloth>(8);
        private readonly List<DraggableCloth> _inUse = new List<DraggableCloth>(8);

        private sealed class Slot { public ClothManager current; }
        private static readonly RuntimeLocal<Slot> _slot = new RuntimeLocal<Slot>(() => new Slot());

        /// <summary>The salon's manager while the salon root has one, else the one initialised last.</summary>
        public static ClothManager Instance => Game.Instance?.clothManager ?? _slot.Value.current;

        /// <summary>From the salon root's Init (in play only): hanging garments go under <paramref name="trans"/>.</summary>
        public void Init(Transform trans)
        {
            _trans = trans;
            _slot.Value.current = this;
            // The box's copy and the one being carried each hang a garment: those are made now, not at the first pick.
            if (Application.isPlaying) Prewarm(ReadyGarments);
        }

        /// <summary>Hanging garments made with the manager.</summary>
        public const int ReadyGarments = 3;

        /// <summary>Makes <paramref name="count"/> garments ahead of time, so that taking clothes later makes no objects.</summary>
        public void Prewarm(int count)
        {
            for (int i = _free.Count + _inUse.Count; i < count; i++)
            {
                var d = Make();
                if (d == null) return;
                d.sceneObject.SetActive(false);
                _free.Push(d);
            }
        }

        private DraggableCloth Make()
        {
            if (draggableClothTemplate == null) { Log.Warning("ClothManager: no hanging garment template; clothes have none."); return null; }
            var o = SceneObject.Instantiate(draggableClothTemplate.sceneObject, _trans);
            var d = o.GetComponent<DraggableCloth>();
            if (d == null) { Log.Warning("ClothManager: the hanging garment template has no DraggableCloth."); SceneObject.Destroy(o); }
            return d;
        }

        /// <summary>A hanging garment set up for the cloth (a kept one when there is one), or null.</summary>
        public SceneObject GetClothGOFromClothAccessory(ClothAccessory cloth)
        {
            if (cloth == null) return null;
            DraggableCloth d = null;
            while (_free.Count > 0 && d == null)
            {
                var c = _free.Pop();
                if (c != null && c.IsAlive) d = c;
            }
            d ??= Make();
            if (d == null) return null;
            if (d.transform.parent != _trans && _trans != null) d.transform.SetParent(_trans, false);
            d.sceneObject.SetActive(true);
            d.Setup(cloth);
            _inUse.Add(d);
            return d.sceneObject;
        }

        /// <summary>The cloth is gone: its garment is hidden and kept for the next cloth.</summary>
        public void FreeGlothGO(SceneObject go)
        {
            if (go == null || !go.IsAlive) return;
            var d = go.GetComponent<DraggableCloth>();
            if (d == null) { SceneObject.Destroy(go); return; }
            d.UnSetup();
            RefSearch.Remove(_inUse, d);
            go.SetActive(false);
            if (!RefSearch.Contains(_free, d)) _free.Push(d);
        }

        /// <summary>Garments following a cloth now.</summary>
        public int InUseCount => _inUse.Count;

        public void Unsetup()
        {
            _free.Clear();
            _inUse.Clear();
            if (ReferenceEquals(_slot.Value.current, this)) _slot.Value.current = null;
        }

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(_slot.Value.current, this)) _slot.Value.current = null;
        }
    }
}
