namespace GameFramework
{
    /// <summary>A stack of reusable elements, handed out last-released first; the building block of <see cref="ListPool{T}"/>.</summary>
    /// <remarks>
    /// Main thread only. The pool trusts its callers: it does not check where a released element came from or
    /// whether it is already pooled, and never discards one. Releasing null is refused, since a later
    /// <see cref="Get"/> would hand it out.
    /// </remarks>
    internal class ObjectPool<T> where T : new()
    {
        private readonly Stack<T> m_Stack = new();
        private readonly Action<T>? m_ActionOnGet;
        private readonly Action<T>? m_ActionOnRelease;

        public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
        {
            m_ActionOnGet = actionOnGet;
            m_ActionOnRelease = actionOnRelease;
        }

        /// <summary>Elements this pool has created.</summary>
        public int countAll { get; private set; }

        public int countActive => countAll - countInactive;

        public int countInactive => m_Stack.Count;

        public T Get()
        {
            T element;
            if (m_Stack.Count == 0)
            {
                element = new T();
                countAll++;
            }
            else
            {
                element = m_Stack.Pop();
            }
            m_ActionOnGet?.Invoke(element);
            return element;
        }

        public void Release(T element)
        {
            ArgumentNullException.ThrowIfNull(element);
            m_ActionOnRelease?.Invoke(element);
            m_Stack.Push(element);
        }
    }
}
