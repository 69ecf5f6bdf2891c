namespace Tavrin.Watch;

/// <summary>
/// One build at a time, off the main thread: a change seen while a build runs asks for one more, started
/// through <c>again</c> (the watcher's quiet timer) once the running one has ended. Any thread.
/// </summary>
internal sealed class BuildGate(Action build, Action again)
{
    private readonly Lock gate = new();
    private bool building;
    private bool changedWhileBuilding;
    private bool stopped;
    private Task? running;

    /// <summary>Starts a build, or marks the running one as overtaken by a change.</summary>
    public void Request()
    {
        lock (gate)
        {
            if (stopped)
            {
                return;
            }

            if (building)
            {
                changedWhileBuilding = true;
                return;
            }

            building = true;
            running = Task.Run(Run);
        }
    }

    /// <summary>No build starts after this; the one running, if any, to wait for.</summary>
    public Task? Stop()
    {
        lock (gate)
        {
            stopped = true;
            return running;
        }
    }

    private void Run()
    {
        build();
        lock (gate)
        {
            building = false;
            if (changedWhileBuilding && !stopped)
            {
                changedWhileBuilding = false;
                again();
            }
        }
    }
}
