using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Sorting;

/// A headless runtime with the sort manager on "GameManager", and helpers to place records.
public abstract class SortFixture : ManagerFixture
{
    protected readonly CoverSortManager Manager;

    protected SortFixture()
    {
        CoverSortManager.Sorting = false;
        CoverSortManager.EditingSorting = false;
        Manager = AddManager<CoverSortManager>(ManagerName.Coversort);
    }

    /// A record with its own sprite renderer, placed with init and setMapPosition.
    protected SortSprite Sprite(int type, int x, int y, int z = 1, int w = 1, int h = 1, int zIndex = 0, int obsAttr = 0, int altitude = 0, string name = null)
    {
        var go = new GameObject(name ?? $"s{x},{y},{z}");
        var r = go.AddComponent<SpriteRenderer>();
        var s = new SortSprite(r) { name = go.Name, altitude = altitude };
        s.init(type, w, h, zIndex, obsAttr);
        s.setMapPosition(x, y, z);
        return s;
    }

    /// A record that orders a sorting group (no renderer of its own).
    protected SortSprite Group(int type, int x, int y, int z = 1, int w = 1, int h = 1, int zIndex = 0, string name = null)
    {
        var go = new GameObject(name ?? $"g{x},{y},{z}");
        var g = go.AddComponent<SortingGroup>();
        var s = new SortSprite(g) { name = go.Name };
        s.init(type, w, h, zIndex, 0);
        s.setMapPosition(x, y, z);
        return s;
    }

    protected static int Order(SortSprite s) => s.sprite ? s.sprite.SortingOrder : s.group.SortingOrder;

    protected bool LoggedText(string text)
    {
        foreach (var (t, _) in Logs) if (t == text) return true;
        return false;
    }

    protected void SortNow()
    {
        Manager.needSort();
        Manager.sortAllSprite();
    }

    /// Runs a role placement to its end: waits for the hand-over, then one frame runs the apply.
    protected void PlaceRoles(LuaFunction callback = null)
    {
        Manager.sortRole(callback);
        Assert.True(Bounded.Done(Manager.RoleHandOver, 10));
        Frame();
    }

    /// Holds every placement's search until the gate is set, so that a test acts before the apply
    /// whatever the pool does (a search already ended is applied inside sortRole).
    protected ManualResetEventSlim HoldSearches()
    {
        var gate = new ManualResetEventSlim(false);
        held.Add(gate);
        Manager.StartSearch = search => System.Threading.Tasks.Task.Run(() => { gate.Wait(TimeSpan.FromSeconds(10)); search(); });
        return gate;
    }

    readonly List<ManualResetEventSlim> held = new();

    public override void Dispose()
    {
        foreach (var gate in held) gate.Set();
        base.Dispose();
        CoverSortManager.Sorting = false;
        CoverSortManager.EditingSorting = false;
    }
}

/// A script callback stand-in that records its calls and its release.
public sealed class RecordingFunction : LuaFunction
{
    public int Calls;
    public int CallThread = -1;
    public bool Disposed;
    public Action OnCall;

    public override bool IsValid => !Disposed;

    public override object[] Call(params object[] args)
    {
        Calls++;
        CallThread = Environment.CurrentManagedThreadId;
        OnCall?.Invoke();
        return Array.Empty<object>();
    }

    public override void Dispose() => Disposed = true;
}
