using System.Collections.Generic;

namespace Vandra.Game
{
    /// <summary>A depth slot in front of a character: an accessory or a group of attached particles draws at its z.</summary>
    public sealed class LayerOrder
    {
        /// <summary>Index of the slot in its renderer's list, rewritten after every frame.</summary>
        public int order;
        /// <summary>How many attached particles share this slot.</summary>
        public int subLayerItems;
        /// <summary>World z at which the slot's item is drawn.</summary>
        public float renderZOffset;
    }

    /// <summary>
    /// Gives every item drawn over the character its own depth slot: the first slot lies a fixed distance from the
    /// character, each later one a step further. Freeing a slot moves the later ones up at the next update.
    /// </summary>
    public sealed class CharacterLayeredRenderer
    {
        /// <summary>Depth step per slot and depth of the first slot from the character, when no accessory manager says.</summary>
        public const float DefaultPerAccessoryZ = -0.01f, DefaultAccessoriesPlaneZOffset = -0.35f;
        /// <summary>How far behind its slot an item on a back strand sits, signed like the two above (subtracted).</summary>
        public const float DefaultBackHairAccessoriesPlaneZOffset = -0.179f;

        public readonly List<LayerOrder> _renderedObjects = new List<LayerOrder>(ReadySlots);
        public Character _character;
        /// <summary>The scene's accessory manager: the source of the two depths below (one value for the salon, another for the character select).</summary>
        public AccessoryManager _accessoryManager;
        public float _zOffset = DefaultPerAccessoryZ;
        public float _zOffsetFromCharacter = DefaultAccessoriesPlaneZOffset;
        // Strand cutting frees slots from the worker while the main thread walks them.
        private readonly object _lock = new object();
        /// <summary>Freed slots, handed out again so that taking and freeing slots allocates nothing once warm.</summary>
        private readonly List<LayerOrder> _freeSlots = new List<LayerOrder>(ReadySlots);
        /// <summary>Slots made with the renderer, so the first accessories and bubbles of a visit take ready ones.</summary>
        public const int ReadySlots = 32;

        public void Init(Character character)
        {
            lock (_lock)
            {
                _renderedObjects.Clear();
                for (int i = _freeSlots.Count; i < ReadySlots; i++) _freeSlots.Add(new LayerOrder());
            }
            _character = character;
            _accessoryManager = AccessoryManager.Instance;
            _zOffset = _accessoryManager != null ? _accessoryManager.perAccessoryZ : DefaultPerAccessoryZ;
            _zOffsetFromCharacter = _accessoryManager != null ? _accessoryManager.accessoriesPlaneZOffset : DefaultAccessoriesPlaneZOffset;
        }

        /// <summary>A new slot at the end (its order is the count before it), with its depth at once.</summary>
        public LayerOrder GetLayerOrder()
        {
            lock (_lock)
            {
                int free = _freeSlots.Count;
                LayerOrder slot;
                if (free > 0) { slot = _freeSlots[free - 1]; _freeSlots.RemoveAt(free - 1); }
                else slot = new LayerOrder();
                slot.order = _renderedObjects.Count;
                slot.subLayerItems = 0;
                slot.renderZOffset = RenderZ(slot.order);
                _renderedObjects.Add(slot);
                return slot;
            }
        }

        public void FreeLayerOrder(LayerOrder layerOrder)
        {
            if (layerOrder == null) return;
            lock (_lock) if (_renderedObjects.Remove(layerOrder)) _freeSlots.Add(layerOrder);
        }

        /// <summary>After every frame: each slot's index and its z in front of the character.</summary>
        public void UpdateLayerOrder()
        {
            lock (_lock)
            {
                var list = _renderedObjects;
                for (int i = 0; i < list.Count; i++)
                {
                    list[i].order = i;
                    list[i].renderZOffset = RenderZ(i);
                }
            }
        }

        /// <summary>The world z of slot <paramref name="index"/> now.</summary>
        private float RenderZ(int index)
        {
            float z = _character != null && _character.transform != null ? _character.transform.position.Z : 0f;
            return z + _zOffsetFromCharacter + _zOffset * index;
        }

        public int GetTopLayerCount() { lock (_lock) return _renderedObjects.Count; }
    }
}
