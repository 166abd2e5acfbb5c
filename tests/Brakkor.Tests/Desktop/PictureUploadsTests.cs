using Brakkor.Desktop;
using Brakkor.Platform.Graphics;

namespace Brakkor.Tests.Desktop;

/// <summary>The renderer's uploaded icons, with a stand-in for the graphics card that counts what is on it.</summary>
public class PictureUploadsTests
{
    sealed class Card
    {
        public readonly HashSet<int> OnCard = new();
        int _next;
        public int Uploads;

        public int Upload(Picture _)
        {
            Uploads++;
            OnCard.Add(++_next);
            return _next;
        }

        public void Unload(int texture) => Assert.True(OnCard.Remove(texture), "a texture was released twice");
    }

    static Picture Icon() => new(256, 256, new byte[256 * 256 * 4]);

    [Fact]
    public void A_hundred_openings_of_six_icons_leave_no_more_than_one_opening_on_the_card()
    {
        var card = new Card();
        var uploads = new PictureUploads<int>(card.Upload, card.Unload);
        var menu = Icon(); // drawn the whole time, like the menu's own pictures

        for (int opening = 0; opening < 100; opening++)
        {
            // Each opening decodes its icons anew; the panel is up for two seconds and closed for four.
            var icons = Enumerable.Range(0, 6).Select(_ => Icon()).ToArray();
            for (int frame = 0; frame < 120; frame++)
            {
                uploads.Get(menu);
                foreach (var icon in icons) uploads.Get(icon);
                uploads.EndFrame();
            }
            for (int frame = 0; frame < 240; frame++)
            {
                uploads.Get(menu);
                uploads.EndFrame();
            }
            Assert.InRange(card.OnCard.Count, 1, 1 + 6);
        }

        Assert.Equal(1 + 600, card.Uploads); // the menu's picture was never released and uploaded again
        Assert.Equal(1, uploads.Count);
        uploads.Dispose();
        Assert.Empty(card.OnCard);
    }

    [Fact]
    public void A_released_picture_drawn_again_is_uploaded_again()
    {
        var card = new Card();
        var uploads = new PictureUploads<int>(card.Upload, card.Unload);
        var icon = Icon();
        int first = uploads.Get(icon);
        for (int frame = 0; frame < PictureUploads<int>.ReleaseAfterFrames + PictureUploads<int>.SweepEvery + 1; frame++) uploads.EndFrame();
        Assert.Empty(card.OnCard);
        Assert.Null(icon.HostHandle);

        int second = uploads.Get(icon);
        Assert.NotEqual(first, second);
        Assert.Equal([second], card.OnCard);
    }
}
