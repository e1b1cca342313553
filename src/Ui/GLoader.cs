using System;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Ui;

public enum FillType { None, Scale, ScaleFree }

/// Shows a picture named by an address. "ui://package/item" addresses are pictures of added
/// packages; every other address goes to LoadExternal, which a subclass registered with
/// UIObjectFactory.SetLoaderExtension may replace. The default external loading fetches "http://" and
/// "https://" addresses through a web request (the picture arrives in a later frame) and reads other
/// addresses as image files (a plain or "file://" path; relative below the built-in resource folder).
public class GLoader : GObject
{
    string _url = "";
    Texture2D _texture;
    RectF _region;
    bool external;

    public FillType fill = FillType.Scale;
    public AlignType align = AlignType.Center;
    public VertAlignType verticalAlign = VertAlignType.Middle;
    public Color color = Color.White;

    public GLoader() => touchable = false;

    /// Setting the address loads it at once (or starts the external loading).
    public string url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            _url = value;
            LoadContent();
        }
    }

    public override string icon { get => url; set => url = value; }

    /// The shown texture; null while nothing is loaded or after a failure.
    public Texture2D texture => _texture;
    /// The part of the texture that is shown, in texture pixels.
    public RectF textureRegion => _region;
    /// Set when the last load failed.
    public bool loadFailed { get; private set; }

    void LoadContent()
    {
        ClearContent();
        if (string.IsNullOrEmpty(_url)) return;
        if (_url.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal))
        {
            var tex = UIPackage.GetImageByURL(_url);
            if (tex != null) SetContent(tex, new RectF(0, 0, tex.Width, tex.Height), false);
            else loadFailed = true;
            return;
        }
        try { LoadExternal(); }
        catch (Exception e)
        {
            Log.Exception(e, $"UI loader {name}: {_url} not loaded");
            loadFailed = true;
        }
    }

    /// Loads a picture that is not part of a package; reports through onExternalLoadSuccess or
    /// onExternalLoadFailed, at once or later.
    protected virtual void LoadExternal()
    {
        if (_url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || _url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            LoadFromWeb(_url);
            return;
        }
        string path = _url.StartsWith("file://", StringComparison.Ordinal) ? _url.Substring(7) : _url;
        if (!Path.IsPathRooted(path)) path = Path.Combine(UIPackage.builtInFolder, path);
        Texture2D tex = File.Exists(path) ? Texture2D.Load(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)) : null;
        if (tex != null) onExternalLoadSuccess(tex);
        else
        {
            Log.Warning($"UI loader {name}: no picture at {_url}");
            onExternalLoadFailed();
        }
    }

    // The continuation runs on the main thread's next frame; an answer for an address the loader no
    // longer shows is dropped.
    async void LoadFromWeb(string address)
    {
        WebRequest req;
        try { req = await WebRequest.Get(address).AsTask(); }
        catch (Exception e)
        {
            Log.Exception(e, $"UI loader {name}: {address} not loaded");
            if (address == _url) onExternalLoadFailed();
            return;
        }
        if (address != _url || isDisposed) return;
        var tex = req.Error == null && req.Bytes != null ? Texture2D.Load(req.Bytes, address) : null;
        if (tex != null) onExternalLoadSuccess(tex);
        else
        {
            Log.Warning($"UI loader {name}: {address} gave no picture ({req.Error ?? "not an image"})");
            onExternalLoadFailed();
        }
    }

    /// Releases a texture that LoadExternal brought when the loader shows something else. The
    /// default keeps it: whoever made it owns it.
    protected virtual void FreeExternal(Texture2D texture) { }

    protected void onExternalLoadSuccess(Texture2D texture)
    {
        if (isDisposed) return;
        if (texture == null) { onExternalLoadFailed(); return; }
        onExternalLoadSuccess(texture, new RectF(0, 0, texture.Width, texture.Height));
    }

    /// Success with a part of a texture, as for a sprite cut from a sheet.
    protected void onExternalLoadSuccess(Texture2D texture, RectF region)
    {
        if (isDisposed) return;
        if (texture == null) { onExternalLoadFailed(); return; }
        ClearContent();
        SetContent(texture, region, true);
    }

    protected void onExternalLoadFailed()
    {
        if (isDisposed) return;
        ClearContent();
        loadFailed = true;
    }

    void SetContent(Texture2D tex, RectF region, bool isExternal)
    {
        _texture = tex;
        _region = region;
        external = isExternal;
        loadFailed = false;
    }

    void ClearContent()
    {
        if (_texture != null && external) FreeExternal(_texture);
        _texture = null;
        external = false;
        loadFailed = false;
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        ClearContent();
        base.Dispose();
    }

    /// Where the picture goes inside the loader, in design units from its top left.
    public RectF ContentRect()
    {
        if (_texture == null) return default;
        float tw = Math.Abs(_region.Width), th = Math.Abs(_region.Height);
        float w = tw, h = th;
        if (fill == FillType.ScaleFree) { w = width; h = height; }
        else if (fill == FillType.Scale && tw > 0 && th > 0)
        {
            float s = Math.Min(width / tw, height / th);
            w = tw * s; h = th * s;
        }
        float x = align switch { AlignType.Center => (width - w) / 2, AlignType.Right => width - w, _ => 0 };
        float y = verticalAlign switch { VertAlignType.Middle => (height - h) / 2, VertAlignType.Bottom => height - h, _ => 0 };
        return new RectF(x, y, w, h);
    }

    internal override void Draw(UIDrawContext ctx, float ox, float oy, float parentAlpha)
    {
        if (_texture == null) return;
        var r = ContentRect();
        ctx.device.DrawTexture(_texture, _region, new RectF(ox + r.X * ctx.scale, oy + r.Y * ctx.scale, r.Width * ctx.scale, r.Height * ctx.scale),
            default, 0, UIDrawContext.Fade(color, parentAlpha * alpha));
    }
}
