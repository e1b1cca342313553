/*
 * Gives each UI test its own headless runtime and puts the static UI state back to a known start.
 * The constructor starts the runtime, then resets packages, loader extension, default font and
 * scale; tests advance time with Frame and read Backend or Logged; Dispose undoes the setup.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Ui.Tests;

/// A fresh headless runtime with the two cameras of the first scene (the stage camera drawing the
/// UI layer over the main one), no packages and the design size 1136×640.
public abstract class UiFixture : IDisposable
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "tl-ui-" + Guid.NewGuid().ToString("N"));
    protected readonly Runtime Rt;
    protected readonly HeadlessBackend Backend;
    protected readonly List<(string text, LogLevel level)> Logged = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was added.
    /// </summary>
    readonly Action<string, string, LogLevel> hook;

    protected UiFixture(int width = 1136, int height = 640)
    {
        Log.ToConsole = false;
        Rt = Headless.Start(Folder, out Backend, width: width, height: height);
        hook = (m, s, l) => Logged.Add((m, l));
        Log.MessageLogged += hook;
        StageCamera.CreateStacked();
        UIPackage.RemoveAllPackages();
        UIObjectFactory.SetLoaderExtension(null);
        UIConfig.defaultFont = "ui";
        GRoot.inst.SetContentScaleFactor(1136, 640, ScreenMatchMode.MatchWidthOrHeight);
    }

    protected void Frame(double seconds = 1.0 / 60) => Rt.Step(Backend, seconds);

    /// A small PNG of one colour.
    protected static byte[] Png(int w, int h, Color c)
    {
        var img = new Image(w, h);
        img.Fill(c);
        return img.EncodePng();
    }

    /// <summary>
    /// Without a files callback every image lookup yields null, which suits sources that name no
    /// images.
    /// </summary>
    protected static UIPackage Add(string source, Func<string, byte[]> files = null)
    {
        var bytes = UIPackageCompiler.Compile(source, files ?? (_ => null));
        var pkg = UIPackage.AddPackage(bytes, "test");
        Assert.NotNull(pkg);
        return pkg;
    }

    public virtual void Dispose()
    {
        // Unhooked first, so messages from the shutdown are not recorded. The folder goes last,
        // and an IOException there does not fail the test.
        Log.MessageLogged -= hook;
        UIPackage.RemoveAllPackages();
        UIObjectFactory.SetLoaderExtension(null);
        Rt.Shutdown();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
