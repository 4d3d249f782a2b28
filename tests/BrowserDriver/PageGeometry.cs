namespace BrowserDriver;

/// <summary>Scripts that measure a game's page as a person sees it, shared by the served page's tests and the web build's.</summary>
public static class PageGeometry
{
    /// <summary>
    /// The page's own elements that lie over the game's canvas (<c>#screen</c>): every shown element but the
    /// canvas and those holding it that shares some of the canvas's box, as a JSON array of "tag#id" texts.
    /// </summary>
    public const string OverTheGame = """
        (() => {
          const canvas = document.getElementById('screen'), game = canvas.getBoundingClientRect();
          return [...document.body.querySelectorAll('*')]
            .filter(e => e instanceof HTMLElement && !e.contains(canvas))
            .filter(e => [...e.getClientRects()].some(r => r.width > 0 && r.height > 0
              && r.left < game.right - 0.5 && r.right > game.left + 0.5 && r.top < game.bottom - 0.5 && r.bottom > game.top + 0.5))
            .map(e => e.tagName.toLowerCase() + (e.id ? '#' + e.id : ''));
        })()
        """;

    /// <summary>
    /// The game's screen (the canvas's pixels), the canvas's box and the stage (<c>#stage</c>), the last two in
    /// device pixels, as a JSON array: [screen width, height, box left, top, width, height, stage width, height].
    /// </summary>
    public const string ScreenAndRoom = """
        (() => {
          const c = document.getElementById('screen'), b = c.getBoundingClientRect(), s = document.getElementById('stage'), r = window.devicePixelRatio || 1;
          return [c.width, c.height, b.left * r, b.top * r, b.width * r, b.height * r, s.clientWidth * r, s.clientHeight * r];
        })()
        """;

    /// <summary>The share of the stage (<c>#stage</c>) the game's canvas covers: 1 when the game takes all the room it is given.</summary>
    public const string ShareOfStage = """
        (() => {
          const c = document.getElementById('screen').getBoundingClientRect(), s = document.getElementById('stage');
          return c.width * c.height / (s.clientWidth * s.clientHeight);
        })()
        """;
}
