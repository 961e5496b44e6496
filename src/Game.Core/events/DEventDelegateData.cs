using System.Runtime.CompilerServices;

namespace ZD;

/// <summary>
/// The listeners of one event name. Changes made while a dispatch of the entry runs are queued and applied when it
/// ends; a listener that throws leaves the entry dispatching, so its queued changes wait for the next completed pass.
/// </summary>
public sealed class DEventDelegateData
{
    internal readonly string m_eventType;
    internal readonly List<Delegate> m_listExist = [];
    internal readonly List<Delegate> m_addList = [];
    internal readonly List<Delegate> m_deleteList = [];
    internal bool m_isExcute;
    internal bool m_dirty;

    public DEventDelegateData(string eventType) => m_eventType = eventType;

    /// <summary>Empty the entry after its next dispatch pass; set by every registration, so the last one decides.</summary>
    public bool IsOnce { get; set; }

    /// <summary>False when the handler already listens. Only current listeners are compared, not queued ones.</summary>
    public bool AddHandler(Delegate handler)
    {
        handler = DEventHandlers.Canonical(handler);
        if (m_listExist.Contains(handler))
            return false;
        if (m_isExcute)
        {
            m_addList.Add(handler);
            m_dirty = true;
        }
        else
        {
            m_listExist.Add(handler);
        }
        return true;
    }

    public void RmvHandler(Delegate handler)
    {
        handler = DEventHandlers.Canonical(handler);
        if (m_isExcute)
        {
            m_deleteList.Add(handler);
            m_dirty = true;
        }
        else
        {
            m_listExist.Remove(handler);
        }
    }

    /// <summary>Removes the handlers bound to <paramref name="instance"/>, including additions still queued in a dispatch.</summary>
    public void RemoveByInstance(object instance)
    {
        if (instance is null)
            return;
        if (!m_isExcute)
        {
            m_listExist.RemoveAll(h => ReferenceEquals(h.Target, instance));
            return;
        }
        foreach (var handler in m_listExist)
        {
            if (ReferenceEquals(handler.Target, instance))
            {
                m_deleteList.Add(handler);
                m_dirty = true;
            }
        }
        // A listener the instance added during this dispatch must not survive its removal either.
        m_addList.RemoveAll(h => ReferenceEquals(h.Target, instance));
    }

    public void Clear()
    {
        m_isExcute = false;
        m_dirty = false;
        m_listExist.Clear();
        m_addList.Clear();
        m_deleteList.Clear();
    }

    // The passes walk the live list by index (a listener may change it) and call only the handlers of exactly
    // their parameter types; nothing here allocates.

    public void Callback()
    {
        m_isExcute = true;
        for (int i = 0; i < m_listExist.Count; i++)
        {
            if (m_listExist[i] is Action handler)
                handler();
        }
        EndDispatch();
    }

    public void Callback<T1>(T1 a1)
    {
        m_isExcute = true;
        for (int i = 0; i < m_listExist.Count; i++)
        {
            var handler = m_listExist[i];
            if (handler.GetType() == typeof(Action<T1>))
                Unsafe.As<Action<T1>>(handler)(a1);
        }
        EndDispatch();
    }

    public void Callback<T1, T2>(T1 a1, T2 a2)
    {
        m_isExcute = true;
        for (int i = 0; i < m_listExist.Count; i++)
        {
            var handler = m_listExist[i];
            if (handler.GetType() == typeof(Action<T1, T2>))
                Unsafe.As<Action<T1, T2>>(handler)(a1, a2);
        }
        EndDispatch();
    }

    public void Callback<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        m_isExcute = true;
        for (int i = 0; i < m_listExist.Count; i++)
        {
            var handler = m_listExist[i];
            if (handler.GetType() == typeof(Action<T1, T2, T3>))
                Unsafe.As<Action<T1, T2, T3>>(handler)(a1, a2, a3);
        }
        EndDispatch();
    }

    public void Callback<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        m_isExcute = true;
        for (int i = 0; i < m_listExist.Count; i++)
        {
            var handler = m_listExist[i];
            if (handler.GetType() == typeof(Action<T1, T2, T3, T4>))
                Unsafe.As<Action<T1, T2, T3, T4>>(handler)(a1, a2, a3, a4);
        }
        EndDispatch();
    }

    public void Callback<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        m_isExcute = true;
        for (int i = 0; i < m_listExist.Count; i++)
        {
            var handler = m_listExist[i];
            if (handler.GetType() == typeof(Action<T1, T2, T3, T4, T5>))
                Unsafe.As<Action<T1, T2, T3, T4, T5>>(handler)(a1, a2, a3, a4, a5);
        }
        EndDispatch();
    }

    private void EndDispatch()
    {
        m_isExcute = false;
        if (IsOnce)
        {
            Clear();
            return;
        }
        if (!m_dirty)
            return;
        m_listExist.AddRange(m_addList);
        m_addList.Clear();
        foreach (var handler in m_deleteList)
            m_listExist.Remove(handler);
        m_deleteList.Clear();
    }
}
