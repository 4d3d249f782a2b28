using Game;
using Platform.Content;
using Platform.Maths;
using Platform.Scene;

namespace Content;

/// <summary>
/// The user page ("UserAccount": profile picture, name and country, rank badge, experience bar and the
/// dock of share and leaderboard buttons) and the short-message composer ("TweetMenu": the text box,
/// its counter and the send button on a panel).
/// </summary>
public static partial class FrontEndScenes
{
    // The least room between the experience track and the icon row below it.
    private const float IconRowGap = 8f;

    private static void BuildUserAccount(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        scene.Root.Layer = scene.World.Layers.NameToLayer(Panels);
        scene.Root.AddComponent<UIUserAccount>();

        // The page as large as its design where there is the room; on a short screen its rows close up.
        var (width, height) = (MathF.Min(778f, b.Screen.DesignWidth - 40f), MathF.Min(553f, b.MenuBottom - b.MenuTop));
        var tight = Math.Clamp((553f - height) / (553f - 474f), 0f, 1f);
        float Row(float design, float close) => design + ((close - design) * tight);

        var panel = b.Child(UserPageState.PANEL, scene.Root, Panels);
        b.Place(panel, UIxAnchor.Center, UIyAnchor.Top, 0f, b.MenuTop, centred: false);
        b.Size(panel, width, height, UIPrecision.Pixel);
        b.Image(panel, FrontEndArt.Panel);

        // The title sits below the root itself: placed on the screen, on the panel's top line.
        var title = b.Child(UIUserAccount.PANEL_TITLE, scene.Root, Texts);
        b.Place(title, UIxAnchor.Center, UIyAnchor.Top, 0f, b.MenuTop + PanelTitleTop, centred: false);
        b.Text(title, "[MY PAGE]", "MenuLarge", UITextAlignMode.Center, Palette.AccentYellow);

        var back = b.Child(UIButtonGO.BACK_BUTTON, panel, Items);
        b.Place(back, UIxAnchor.Left, UIyAnchor.Top, 14f, 10f, parent: panel, centred: false);
        b.Button(back, FrontEndArt.BtnBack, FrontEndArt.BtnBackDown, "UserPageState.PopMe");

        // The page's parts hang from an invisible copy of the panel, so they keep its depth.
        var root = b.Child("UserAccountRoot", scene.Root, Panels);
        b.Place(root, UIxAnchor.Center, UIyAnchor.Top, 0f, b.MenuTop, centred: false);
        b.Size(root, width, height, UIPrecision.Pixel);
        b.Image(root, FrontEndArt.Clear);
        panel = root;

        // Left: the picture with the name, the country and the two unused lines below it.
        var picture = b.Child(UIUserAccount.PROFILE_PIC, root, Items);
        b.Place(picture, UIxAnchor.Left, UIyAnchor.Top, 40f, Row(90f, 76f), parent: panel, centred: false);
        b.Size(picture, 150f, 150f, UIPrecision.Pixel);
        b.Image(picture, FrontEndArt.ProfilePic);

        var lines = new (string Name, string Font, Color Colour, float Y)[]
        {
            (UIUserAccount.USER_NAME, "MenuLarge", Palette.AccentYellow, Row(96f, 80f)),
            (UIUserAccount.USER_COUNTRY, "MenuMedium", Palette.ChalkWhite, Row(150f, 126f)),
            (UIUserAccount.USER_EMAIL, "MenuSmall", Palette.ChalkWhite, Row(190f, 160f)),
            (UIUserAccount.MESSAGE_TO_POST, "MenuSmall", Palette.ChalkWhite, Row(220f, 186f)),
        };
        foreach (var (name, font, colour, y) in lines)
        {
            var line = b.Child(name, root, Texts);
            b.Place(line, UIxAnchor.Left, UIyAnchor.Top, 220f, y, parent: panel, centred: false);
            b.Text(line, string.Empty, font, UITextAlignMode.Left, colour);
        }

        // Right: the rank badge and its title.
        var rankPic = b.Child(UIUserAccount.RANK_PIC, root, Items);
        b.Place(rankPic, UIxAnchor.Right, UIyAnchor.Top, 70f, Row(84f, 74f), parent: panel, centred: false);
        b.Size(rankPic, 80f, 80f, UIPrecision.Pixel);
        b.Image(rankPic, FrontEndArt.RankTitles[0] + ".png");

        var rank = b.Child(UIUserAccount.RANK, root, Texts);
        b.Place(rank, UIxAnchor.Right, UIyAnchor.Top, 70f, Row(176f, 160f), parent: panel, centred: false);
        b.Text(rank, string.Empty, "MenuMedium", UITextAlignMode.Right, Palette.AccentYellow);

        // Middle: the experience bar on its track, the points above it and the help button beside it. On a
        // page shorter than the closed-up rows the three rise together, so the icon row keeps its room
        // between the track and the dock.
        const float trackHeight = 40f;
        var iconsBottom = Row(110f, 92f);
        var lift = MathF.Max(0f, Row(300f, 270f) + trackHeight + IconRowGap + FrontEndArt.IconButtonHeight + iconsBottom - height);
        var track = b.Child("XPTrack", root, Panels);
        var trackWidth = MathF.Min(560f, width - 220f);
        b.Place(track, UIxAnchor.Center, UIyAnchor.Top, 0f, Row(300f, 270f) - lift, parent: panel, centred: false);
        b.Size(track, trackWidth, trackHeight, UIPrecision.Pixel);
        b.Image(track, FrontEndArt.XpTrack);

        var bar = b.Child(UIUserAccount.XP_BAR, root, Items);
        var barAnchor = b.Place(bar, UIxAnchor.Left, UIyAnchor.Top, 0f, 0f, parent: track, centred: false);
        barAnchor.OriginUIxAnchor = UIxAnchor.Left;
        b.Size(bar, trackWidth, trackHeight, UIPrecision.Pixel);
        bar.AddComponent<UIProgressBarGO>().filename = FrontEndArt.XpBar;

        var experience = b.Child(UIUserAccount.EXPERIENCE, root, Texts);
        b.Place(experience, UIxAnchor.Center, UIyAnchor.Top, 0f, Row(262f, 240f) - lift, parent: panel, centred: false);
        b.Text(experience, "0 XP", "MenuMedium", UITextAlignMode.Center, Palette.ChalkWhite);

        var help = b.Child("ExpInfoBtn", root, Items);
        b.Place(help, UIxAnchor.Right, UIyAnchor.Top, 50f, Row(292f, 266f) - lift, parent: panel, centred: false);
        b.Button(help, FrontEndArt.BtnInfo, FrontEndArt.BtnInfoDown, "UIUserAccount.ExpInfo");
        var info = b.Child(UIUserAccount.XP_INFO, help, Badges);
        b.Place(info, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f, parent: help);
        b.Image(info, FrontEndArt.InfoIcon);

        // Bottom: the dock; the social button's caption says log in or post.
        var dock = b.Child("IconDock", root, Panels);
        var links = new (string Name, string Up, string Down, string Handler, string? Caption, float X)[]
        {
            ("FacebookLink", FrontEndArt.BtnBlue, FrontEndArt.BtnBlueDown, "UIUserAccount.FacebookLink", "[Login]", -250f),
            ("TwitterLink", FrontEndArt.BtnBlue, FrontEndArt.BtnBlueDown, "UIUserAccount.TwitterLink", "[TWEET]", 0f),
            ("LeaderboardLink", FrontEndArt.BtnOrange, FrontEndArt.BtnOrangeDown, "UIUserAccount.OpenLeaderboard", "[RANKING]", 250f),
        };
        foreach (var (name, up, down, handler, caption, x) in links)
        {
            var button = b.Child(name, dock, Items);
            b.Place(button, UIxAnchor.Center, UIyAnchor.Bottom, x, 24f, parent: panel, centred: false);
            b.Button(button, up, down, handler);
            var label = b.Child("Label", button, Texts);
            b.Place(label, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f, parent: button);
            b.Text(label, caption ?? string.Empty, "MenuMedium", UITextAlignMode.Center, Color.white);
        }

        var icons = new (string Name, string Up, string Down, string Handler, float X)[]
        {
            ("ItunesLink", FrontEndArt.IconMedia, FrontEndArt.IconMediaDown, "UIUserAccount.ItunesLink", 60f),
            ("MoreGamesLink", FrontEndArt.IconMoreGames, FrontEndArt.IconMoreGamesDown, "UIUserAccount.MoreGamesLink", 150f),
        };
        foreach (var (name, up, down, handler, x) in icons)
        {
            var button = b.Child(name, dock, Items);
            b.Place(button, UIxAnchor.Left, UIyAnchor.Bottom, x, iconsBottom, parent: panel, centred: false);
            b.Button(button, up, down, handler);
        }
    }

    private static void BuildTweet(SceneBuildContext scene)
    {
        var b = new Builder(scene, scene.Root);
        scene.Root.Layer = scene.World.Layers.NameToLayer(Panels);
        scene.Root.AddComponent<UITweetScreen>();

        // The root itself is the panel, below the logo.
        b.Place(scene.Root, UIxAnchor.Center, UIyAnchor.Top, 0f, b.MenuTop + MathF.Min(56f, MathF.Max(0f, b.MenuBottom - b.MenuTop - 420f)), centred: false);
        // Wide enough for the longest languages' title beside the back button.
        b.Size(scene.Root, MathF.Min(700f, b.Screen.DesignWidth - 40f), 420f, UIPrecision.Pixel);
        b.Image(scene.Root, FrontEndArt.Panel);

        var title = b.Child(UITweetScreen.TITLE_PATH, scene.Root, Texts);
        b.Place(title, UIxAnchor.Center, UIyAnchor.Top, 0f, 14f, parent: scene.Root, centred: false);
        b.Text(title, "[SHARE YOUR GAME]", "MenuLarge", UITextAlignMode.Center, Palette.AccentYellow);

        var back = b.Child(UIButtonGO.BACK_BUTTON, scene.Root, Items);
        b.Place(back, UIxAnchor.Left, UIyAnchor.Top, 14f, 10f, parent: scene.Root, centred: false);
        b.Button(back, FrontEndArt.BtnBack, FrontEndArt.BtnBackDown, "TweetState.PopMe");

        var menuRoot = b.Child("TweetMenuRoot", scene.Root, Panels);

        var box = b.Child("TweetTextBox", menuRoot, Items);
        b.Place(box, UIxAnchor.Center, UIyAnchor.Top, 0f, 80f, parent: scene.Root, centred: false);
        b.Size(box, 540f, 200f, UIPrecision.Pixel);
        b.Button(box, FrontEndArt.TextBox, FrontEndArt.TextBoxDown, "TweetState.onTouchTextBox");

        var text = b.Child("TweetText", box, Texts);
        b.Place(text, UIxAnchor.Left, UIyAnchor.Top, 20f, 16f, parent: box, centred: false);
        var message = b.Text(text, " ", "MenuMedium", UITextAlignMode.Left, Palette.NightNavy);
        b.Wrap(message, 500f);

        var count = b.Child("CharCount", menuRoot, Texts);
        b.Place(count, UIxAnchor.Right, UIyAnchor.Top, 40f, 296f, parent: scene.Root, centred: false);
        b.Text(count, "0/" + TweetState.MAX_CHARS, "MenuSmall", UITextAlignMode.Right, Palette.ChalkWhite);

        var send = b.Child("Btn1", menuRoot, Items);
        b.Place(send, UIxAnchor.Center, UIyAnchor.Bottom, 0f, 22f, parent: scene.Root, centred: false);
        b.Button(send, FrontEndArt.BtnOrange, FrontEndArt.BtnOrangeDown, "TweetState.onTouchSend");
        var caption = b.Child("Title", send, Texts);
        b.Place(caption, UIxAnchor.Center, UIyAnchor.Center, 0f, 0f, parent: send);
        b.Text(caption, "[SEND]", "MenuMedium", UITextAlignMode.Center, Color.white);
    }
}
