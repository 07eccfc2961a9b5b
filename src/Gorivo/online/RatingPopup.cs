using System.Numerics;
using Gorivo.art;
using Gorivo.customlevels;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.ui;
using static Gorivo.ui.UiKit;

namespace Gorivo.online;

/// <summary>After a finish of a level from other players: one to five stars for it, sent in the background, or not now.</summary>
public class RatingPopup : Component
{
    public Text? question;
    private string _level = "";

    protected override void Start()
    {
        if (SharedLevelStore.RatingAsked is not { } level || !Online.On)
        {
            GameObject.SetActive(false);
            return;
        }
        _level = level;
        SharedLevelStore.RatingAsked = null;
    }

    public void Rate(int stars)
    {
        if (_level.Length > 0 && stars is >= 1 and <= 5 && Online.Sender is { } sender)
            sender.Enqueue(OutboxKind.Rating, "POST", "/api/v1/levels/" + _level + "/rating", OnlineSender.Json(w => w.WriteNumber("stars", stars)), "rating " + _level);
        GameObject.SetActive(false);
    }

    public void NotNow() => GameObject.SetActive(false);

    /// <summary>The pop-up, shown when its screen starts if a level from other players was just finished.</summary>
    internal static void Build(UiKit kit, MenuFocus focus, int order)
    {
        var (root, card) = Popup("RatingPopup", order, new Vector2(700, 320), "RATE THIS LEVEL", focus);
        var popup = root.AddComponent<RatingPopup>();
        var c = card.Transform;
        popup.question = Label(c, "Question", "How good was it? Your stars help others find good levels.", Top, new Vector2(0, -96), new Vector2(640, 36), 22, TextAnchor.MiddleCenter, Palette.TextSoft, outline: false);
        Button? first = null;
        for (int stars = 1; stars <= 5; stars++)
        {
            int s = stars;
            var b = kit.Button(c, $"Stars{stars}", new string('*', stars), Center, new Vector2(-240 + (stars - 1) * 120, -10), new Vector2(108, 70), Palette.Orange, () => popup.Rate(s), fontSize: 34);
            first ??= b;
        }
        kit.Button(c, "NotNow", "NOT NOW", Bottom, new Vector2(0, 30), new Vector2(220, 60), Palette.Slate, popup.NotNow, fontSize: 24);
        root.GetComponent<FocusOnShow>()!.first = first;
        // shown at once: it only stays when there is a finish to rate
        root.SetActive(SharedLevelStore.RatingAsked is not null);
    }
}
