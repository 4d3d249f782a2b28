/*
 * Fills and colours the child widgets of a single leaderboard entry. The Set methods write through
 * lazily found child components, and a missing child turns the write into a no-op. The highlight
 * flag is shared state: changing it through the property recolours the entry at once, and
 * SetPlayerRank reads it again when it swaps the picture. InitArrayItem places the entry in its
 * array and returns it to the normal colour, so a highlight has to be set after it.
 */
using System.Globalization;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>One row of the leaderboard: position, score, name and the rank picture.</summary>
public class UILeaderboardItem : UIAccessors
{
    public const string POSITION = "Position";
    public const string SCORE = "Score";
    public const string NAME = "Name";
    public const string RANK = "Rank";

    public Color highlightedColor = new(0f, 0f, 1f, 1f);
    public Color normalColor = Color.white;

    /// <summary>
    /// Writing this field directly changes no colours; only the property setter recolours.
    /// </summary>
    [NonSerialized]
    public bool _highlighted;

    [NonSerialized]
    private UITextGO? _position;

    [NonSerialized]
    private UITextGO? _score;

    [NonSerialized]
    private UITextGO? _name;

    [NonSerialized]
    private UITextureGO? _rank;

    public bool highlighted
    {
        get => _highlighted;
        set
        {
            // An unchanged value does no work, so new values in the two colour fields show only
            // after the flag flips or SetColor is called.
            if (_highlighted != value)
            {
                _highlighted = value;
                SetColor(value);
            }
        }
    }

    /// <summary>
    /// The found component is cached until it is no longer alive, then looked up again; while the
    /// child is missing, each read repeats the lookup.
    /// </summary>
    private UITextGO? PositionText => _position.IsAlive() ? _position : _position = ChildComponent<UITextGO>(POSITION);

    private UITextGO? ScoreText => _score.IsAlive() ? _score : _score = ChildComponent<UITextGO>(SCORE);

    private UITextGO? NameText => _name.IsAlive() ? _name : _name = ChildComponent<UITextGO>(NAME);

    private UITextureGO? RankImage => _rank.IsAlive() ? _rank : _rank = ChildComponent<UITextureGO>(RANK);

    public void SetPlayerPos(int position) => SetText(PositionText, position.ToString(CultureInfo.InvariantCulture));

    public void SetScore(int score) => SetText(ScoreText, score.ToString(CultureInfo.InvariantCulture));

    public void SetPlayerName(string name) => SetText(NameText, name);

    public void SetPlayerRank(string rankName)
    {
        if (RankImage.OrNull() is not { } rank)
        {
            return;
        }

        // The rank name is the picture's file name without extension: "gold" loads "gold.png".
        rank.setImage(rankName + ".png");
        // The tint is applied again after the image change, to the widget and to its texture if
        // there is one, so the new picture matches the row's highlight.
        rank.color = _highlighted ? highlightedColor : normalColor;
        if (rank.texture is not null)
        {
            rank.texture.color = rank.color;
        }
    }

    /// <summary>
    /// Paints the texts and the picture without touching the flag; a later SetPlayerRank goes by
    /// the flag, not by the argument given here.
    /// </summary>
    public void SetColor(bool isHighlighted)
    {
        var c = isHighlighted ? highlightedColor : normalColor;
        foreach (var text in new[] { PositionText, ScoreText, NameText })
        {
            if (text is not null)
            {
                text.textColor = c;
                text.resetText();
            }
        }

        if (RankImage.OrNull() is { } rank)
        {
            rank.color = c;
            if (rank.texture is not null)
            {
                rank.texture.color = c;
            }
        }
    }

    /// <summary>The shown position; 0 when it is no number.</summary>
    public int GetPlayerPos() =>
        int.TryParse(PositionText.OrNull()?.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public void SetRandomPlayerPos() =>
        SetText(PositionText, string.Format(CultureInfo.InvariantCulture, "{0}", World.Current.Random.Range(400, 499)));

    public void SetRandomScore() =>
        SetText(ScoreText, string.Format(CultureInfo.InvariantCulture, "{0:0}", World.Current.Random.Range(90000, 99999)));

    public void InitArrayItem(UIArray.UIItem item)
    {
        // With percentage precision, item 1 of 4 moves by 0.25.
        UILeaderboardFilter.OffsetVertically(GetComponent<UIAnchor>(), item);
        Utility.HideUIElementInChildren(SceneObject, true);
        Utility.WasHideUIElementInChildren(SceneObject, true);
        // The field is set directly and SetColor called explicitly, because the property would
        // skip the repaint when the flag is already false.
        _highlighted = false;
        SetColor(false);
    }

    protected override void OnDestroy()
    {
        (_position, _score, _name, _rank) = (null, null, null, null);
        base.OnDestroy();
    }

    /// <summary>
    /// Yields null both when the child is missing and when it lacks the component.
    /// </summary>
    private T? ChildComponent<T>(string name)
        where T : Component => Transform.Find(name)?.SceneObject.GetComponent<T>();

    private static void SetText(UITextGO? text, string value)
    {
        if (text is null)
        {
            return;
        }

        // Names come from the server: brackets would read as text keys.
        text.text = value.Replace('[', '(').Replace(']', ')');
        text.resetText();
    }
}
