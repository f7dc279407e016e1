namespace Wheelaway.Platform.Ui;

using Wheelaway.Platform.Core;

/// <summary>
/// The handlers of a widget event, run in the order they were added; a handler that throws is one
/// error line and the others still run. A copy of a widget gets the same handlers as its original
/// (they point outside the copy); wire handlers that act on the copy itself after instantiating.
/// </summary>
[Serializable]
public sealed class UiEvent
{
    List<Action> m_Handlers = new();

    public int handlerCount => m_Handlers.Count;
    public void AddListener(Action handler) => m_Handlers.Add(handler);
    public void RemoveListener(Action handler) => m_Handlers.Remove(handler);
    public void RemoveAllListeners() => m_Handlers.Clear();

    public void Invoke()
    {
        // A handler may add or remove handlers; this press runs the ones present when it began.
        foreach (var h in m_Handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { World.Report(h.Target ?? "handler", "UI event", e); }
        }
    }
}

/// <summary>The handlers of a widget event that carries a value (a slider's value, a field's text).</summary>
[Serializable]
public sealed class UiEvent<T>
{
    List<Action<T>> m_Handlers = new();

    public int handlerCount => m_Handlers.Count;
    public void AddListener(Action<T> handler) => m_Handlers.Add(handler);
    public void RemoveListener(Action<T> handler) => m_Handlers.Remove(handler);
    public void RemoveAllListeners() => m_Handlers.Clear();

    public void Invoke(T value)
    {
        foreach (var h in m_Handlers.ToArray())
        {
            try { h(value); }
            catch (Exception e) { World.Report(h.Target ?? "handler", "UI event", e); }
        }
    }
}
