using System.Collections.Generic;

namespace Vandra.Engine
{
    /// <summary>
    /// Searches lists by reference. A list's own Contains, IndexOf and Remove make the element type's default equality
    /// comparer the first time they run for that type, which lands as an allocation in whatever frame first needs it;
    /// these never allocate, and an object's identity is what the frame's lists mean anyway.
    /// </summary>
    public static class RefSearch
    {
        public static int IndexOf<T>(List<T> list, T item) where T : class
        {
            if (list == null) return -1;
            for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return i;
            return -1;
        }

        public static bool Contains<T>(List<T> list, T item) where T : class => IndexOf(list, item) >= 0;

        /// <summary>Removes the first occurrence; false when it was not there.</summary>
        public static bool Remove<T>(List<T> list, T item) where T : class
        {
            int i = IndexOf(list, item);
            if (i < 0) return false;
            list.RemoveAt(i);
            return true;
        }

        public static bool Contains<T>(Stack<T> stack, T item) where T : class
        {
            if (stack == null) return false;
            foreach (var x in stack) if (ReferenceEquals(x, item)) return true;
            return false;
        }
    }
}
