using System.Numerics;
using Game.Core;
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Game.Screens;

/// <summary>
/// A burst of coins that fly from this widget along curved paths to <see cref="TweenTarget"/> (the wallet on screen),
/// then report that they have arrived.
/// </summary>
public class UICoinsExplosion : Component
{
    public RectTransform? TweenTarget;
    public float flightTime = 0.6f;
    public float spread = 90f;

    private readonly List<SceneObject> coins = new();

    public int LastAmount { get; private set; }

    public void Explode(int amount, float delay, Action? onDone)
    {
        LastAmount = amount;
        Audio.Instance?.PlayEvent("UI/CoinExplode");
        var root = transform.GetComponentInParent<Canvas>()?.transform ?? transform;
        var start = GetComponent<RectTransform>()?.position ?? transform.position;
        var end = TweenTarget.Exists() ? TweenTarget!.position : start + new Vector3(0, 300, 0);
        if (amount <= 0) { onDone?.Invoke(); return; }
        int arrived = 0;
        for (int i = 0; i < amount; i++)
        {
            var coin = UiObjects.CreateElement("Coin", root);
            coin.sizeDelta = new Vector2(18, 18);
            var image = coin.sceneObject.AddComponent<Image>();
            image.sprite = SpriteFactory.RoundedRect(9f);
            image.type = ImageType.Sliced;
            image.color = GuiStyle.Warning;
            image.raycastTarget = false;
            coin.position = start;
            var bend = start + new Vector3(Rng.Range(-spread, spread), Rng.Range(-spread, spread), 0);
            float t = 0f;
            coins.Add(coin.sceneObject);
            Tween.To(() => t, v =>
                {
                    t = v;
                    if (!coin.Exists()) return;
                    var a = Vector3.Lerp(start, bend, v);
                    var b = Vector3.Lerp(bend, end, v);
                    coin.position = Vector3.Lerp(a, b, v);
                }, 1f, flightTime).SetEase(Ease.InQuad).SetDelay(delay + i * 0.015f).SetUpdate(true)
                .OnComplete(() =>
                {
                    if (coin.Exists()) SceneObject.Destroy(coin.sceneObject);
                    if (++arrived == amount) onDone?.Invoke();
                });
        }
    }

    

    protected override void OnDestroy()
    {
        foreach (var c in coins)
            if (c.Exists()) SceneObject.Destroy(c);
        coins.Clear();
    }
}
