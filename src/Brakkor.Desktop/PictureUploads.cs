using Brakkor.Platform.Graphics;

namespace Brakkor.Desktop;

/// <summary>
/// The decoded pictures (downloaded icons) that have been put on the graphics card. A picture that has not
/// been drawn for <see cref="ReleaseAfterFrames"/> frames is released: its tile is gone with its panel, and a
/// new opening brings new pictures. One drawn again after that is simply uploaded again. The check runs every
/// <see cref="SweepEvery"/> frames and allocates nothing.
/// </summary>
public sealed class PictureUploads<TTexture>(Func<Picture, TTexture> upload, Action<TTexture> unload) : IDisposable
{
    public const int ReleaseAfterFrames = 120;
    public const int SweepEvery = 30;

    sealed class Upload(Picture picture, TTexture texture)
    {
        public readonly Picture Picture = picture;
        public readonly TTexture Texture = texture;
        public long LastDrawn;
    }

    readonly List<Upload> _live = new();
    long _frame;

    /// <summary>Pictures on the card now.</summary>
    public int Count => _live.Count;

    /// <summary>The picture's texture, uploaded on its first draw; marks it as drawn in this frame.</summary>
    public TTexture Get(Picture picture)
    {
        if (picture.HostHandle is not Upload known)
        {
            known = new Upload(picture, upload(picture));
            picture.HostHandle = known;
            _live.Add(known);
        }
        known.LastDrawn = _frame;
        return known.Texture;
    }

    /// <summary>Called once after each drawn frame.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepEvery != 0) return;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            if (_frame - _live[i].LastDrawn <= ReleaseAfterFrames) continue;
            Release(_live[i]);
            _live[i] = _live[^1];
            _live.RemoveAt(_live.Count - 1);
        }
    }

    void Release(Upload u)
    {
        unload(u.Texture);
        if (ReferenceEquals(u.Picture.HostHandle, u)) u.Picture.HostHandle = null;
    }

    public void Dispose()
    {
        foreach (var u in _live) Release(u);
        _live.Clear();
    }
}
