/// <summary>One shared <see cref="ClassObjectPool{T}"/> per type for the whole process; not thread-safe.</summary>
public static class PoolCreator
{
    public static Dictionary<Type, object> m_ClassPoolDic = [];

    /// <summary>The shared pool of <typeparamref name="T"/>; <paramref name="max"/> only counts when it is created.</summary>
    public static ClassObjectPool<T> GetOrCreateClassPool<T>(int max)
        where T : class, new()
    {
        if (m_ClassPoolDic.TryGetValue(typeof(T), out var existing) && existing is ClassObjectPool<T> pool)
        {
            return pool;
        }

        var created = new ClassObjectPool<T>(max);
        m_ClassPoolDic[typeof(T)] = created;
        return created;
    }

    /// <summary>A new object from a fresh, unregistered pool.</summary>
    public static T NewClassObjectFromPool<T>(int maxcount)
        where T : class, new() => new ClassObjectPool<T>(maxcount).Spwan(true)!;
}
