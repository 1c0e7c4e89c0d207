namespace Miravex.ExperienceScene;

/// <summary>
/// Walks a list one item at a time: item i + 1 starts only once item i has called its continuation. An item
/// that answers before it returns (a cached file, a template made at once) continues in the same loop rather
/// than one call deeper, so a long document answered from the cache cannot exhaust the stack.
/// </summary>
internal static class CallbackChain
{
    /// <param name="start">the first index</param>
    /// <param name="count">the list's length, read before each item (the list may change meanwhile)</param>
    /// <param name="step">starts item i; calls the continuation once to go on, or never to stop the chain</param>
    /// <param name="completed">runs once the index has reached the end</param>
    public static void Run(int start, Func<int> count, Action<int, Action> step, Action completed)
    {
        int index = Math.Max(0, start);
        while (true)
        {
            if (index >= count())
            {
                completed();
                return;
            }
            int current = index;
            bool returned = false, continued = false;
            step(current, () =>
            {
                if (continued) return;
                continued = true;
                if (returned) Run(current + 1, count, step, completed);
            });
            returned = true;
            if (!continued) return;
            index = current + 1;
        }
    }
}
