/*
 * Checks how a screen size becomes the UI scale factor, and how the root and its children follow
 * that factor. The theory calls the static GRoot.ComputeScale directly and needs no runtime. The
 * nested class starts one through UiFixture on a 1420×800 screen, then compares root sizes, child
 * positions and recorded draw calls after a Frame.
 */
using Tinderloft.Engine;

namespace Tinderloft.Ui.Tests;

public class ScalingTests
{
    /// <summary>
    /// MatchWidthOrHeight takes the smaller ratio: 1280×640 gives min(1280/1136, 640/640) = 1. The
    /// portrait rows expect the design size to be turned too, so 720×1280 matched by width is
    /// 720/640 = 1.125.
    /// </summary>
    [Theory]
    [InlineData(1136, 640, ScreenMatchMode.MatchWidthOrHeight, 1f)]
    [InlineData(2272, 1280, ScreenMatchMode.MatchWidthOrHeight, 2f)]
    [InlineData(1280, 640, ScreenMatchMode.MatchWidthOrHeight, 1f)]
    [InlineData(1136, 800, ScreenMatchMode.MatchWidthOrHeight, 1f)]
    [InlineData(1280, 640, ScreenMatchMode.MatchWidth, 1280f / 1136)]
    [InlineData(1280, 720, ScreenMatchMode.MatchHeight, 1.125f)]
    [InlineData(568, 320, ScreenMatchMode.MatchWidthOrHeight, 0.5f)]
    [InlineData(640, 1136, ScreenMatchMode.MatchWidthOrHeight, 1f)]
    [InlineData(720, 1280, ScreenMatchMode.MatchWidth, 1.125f)]
    public void The_scale_fits_the_design_to_the_screen(int sw, int sh, ScreenMatchMode mode, float scale)
    {
        Assert.Equal(scale, GRoot.ComputeScale(sw, sh, 1136, 640, mode), 4);
    }

    public class OnALargerScreen : UiFixture
    {
        /// <summary>
        /// 1420/1136 and 800/640 are both 1.25, so the root keeps exactly the design size.
        /// </summary>
        public OnALargerScreen() : base(1420, 800) { }

        [Fact]
        public void The_root_has_the_screen_size_in_design_units_and_drawing_is_scaled()
        {
            Assert.Equal(1.25f, GRoot.contentScaleFactor, 4);
            Assert.Equal((1136f, 640f), (GRoot.inst.width, GRoot.inst.height));
            var g = new GGraph();
            g.DrawRect(100, 40, 0, Color.Black, new Color(1, 2, 3));
            g.SetXY(8, 16);
            GRoot.inst.AddChild(g);
            Frame();
            // The unusual tint singles out the rectangle among the draw calls; its (8, 16, 100,
            // 40) times 1.25 is (10, 20, 125, 50).
            var call = Assert.Single(Backend.DrawCalls, c => c.Tint.Equals(new Color(1, 2, 3)));
            Assert.Equal((10f, 20f, 125f, 50f), (call.Destination.X, call.Destination.Y, call.Destination.Width, call.Destination.Height));
        }

        [Fact]
        public void A_window_resize_rescales_and_full_screen_children_follow_their_relations()
        {
            var panel = new GComponent();
            panel.MakeFullScreen();
            var right = new GGraph { relations = RelationType.Right };
            right.SetSize(10, 10);
            right.SetXY(1126, 0);
            var wide = new GGraph { relations = RelationType.Width | RelationType.Height };
            wide.SetSize(1136, 640);
            var mid = new GGraph { relations = RelationType.Center | RelationType.Middle };
            mid.SetSize(36, 40);
            mid.SetXY(550, 300);
            // The children join while the panel still has the design size, so their offsets are
            // measured against 1136×640.
            panel.AddChild(right);
            panel.AddChild(wide);
            panel.AddChild(mid);
            GRoot.inst.AddChild(panel);
            panel.relations = RelationType.Width | RelationType.Height;

            Backend.ScreenWidth = 1600; // 1.25 by height: 1280×640 design units
            Frame();
            Assert.Equal((1280f, 640f), (GRoot.inst.width, GRoot.inst.height));
            Assert.Equal((1280f, 640f), (panel.width, panel.height));
            // The panel grew by 1280 − 1136 = 144, so the right-bound child moves by all of it and
            // the centred one by half, 550 + 72 = 622. The height did not change, so y stays 300.
            Assert.Equal(1270f, right.x);
            Assert.Equal((1280f, 640f), (wide.width, wide.height));
            Assert.Equal((622f, 300f), (mid.x, mid.y));
        }
    }
}
