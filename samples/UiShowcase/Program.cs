using System.Numerics;
using Orvel;
using Orvel.Raylib;

return RaylibHost.Run(args, (engine, host) =>
{
    var tex = new Texture2D("checker", 8, 8);
    for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) tex.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(255, 0, 0) : new Color32(0, 0, 255));
    host.Render = (e, sink, m) =>
    {
        sink.DrawQuad(null, new RectF(0, 0, 1280, 720), default, new Color(0.1f, 0.15f, 0.3f));
        sink.DrawQuad(tex, new RectF(100, 100, 200, 200), new RectF(0, 0, 1, 1), Color.White);
        sink.DrawText(null, "资源更新中 Loading 42%", new Vector2(100, 350), 40, Color.White);
        sink.DrawText(null, "Small text 小字 18px", new Vector2(100, 420), 18, Color.Yellow);
        sink.PushClip(new RectF(400, 100, 100, 50));
        sink.DrawQuad(null, new RectF(350, 50, 300, 300), default, Color.Green);
        sink.PopClip();
        var w = m.MeasureWidth(null, "资源更新中 Loading 42%", 40);
        sink.DrawQuad(null, new RectF(100, 398, w, 2), default, Color.Red);
        ((RaylibDrawSink)sink).DrawTriangle(tex, new Vector2(700, 100), new Vector2(900, 100), new Vector2(800, 300), new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), Color.White);
        ((RaylibDrawSink)sink).DrawTriangle(null, new Vector2(1000, 100), new Vector2(1100, 300), new Vector2(1200, 100), default, default, default, Color.Yellow);
    };
});
