/// <summary>A bounded stack of reusable objects of one type; not thread-safe.</summary>
public class ClassObjectPool<T>
    where T : class, new()
{
    protected Stack<T> m_Pool;

    /// <summary>Capacity; 0 or less means no limit.</summary>
    protected int m_maxCount;

    /// <summary>Objects handed out and not yet returned; may go negative when foreign objects are recycled.</summary>
    protected int m_noReceiveCount;

    public ClassObjectPool(int maxcount)
    {
        m_Pool = new Stack<T>();
        m_maxCount = maxcount;
        for (var i = 0; i < maxcount; i++)
        {
            m_Pool.Push(new T());
        }
    }

    /// <summary>An idle object, a new one when the pool is empty and <paramref name="createIfPoolEmpty"/>, or null.</summary>
    public T? Spwan(bool createIfPoolEmpty)
    {
        T obj;
        if (m_Pool.Count > 0)
        {
            obj = m_Pool.Pop();
        }
        else if (createIfPoolEmpty)
        {
            obj = new T();
        }
        else
        {
            return null;
        }

        m_noReceiveCount++;
        return obj;
    }

    /// <summary>Takes the object back; false when it is null or the bounded pool is full.</summary>
    public bool Recycle(T? obj)
    {
        if (obj is null)
        {
            return false;
        }

        m_noReceiveCount--;
        if (m_Pool.Count >= m_maxCount && m_maxCount > 0)
        {
            return false;
        }

        m_Pool.Push(obj);
        return true;
    }

    internal int IdleCount => m_Pool.Count;

    internal int HandedOutCount => m_noReceiveCount;

    internal int Capacity => m_maxCount;
}
