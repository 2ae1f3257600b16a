/*
 * Explode launches one copy of a template coin per index; Launch gives it a path from PathPoints
 * and a tween, and Land runs as that tween completes. The coins array is the shared state: Launch
 * fills it, Land empties a slot, and ClearCoins kills and destroys what is left when the component
 * is disabled or destroyed. Coins start together but by default each flies slightly longer than
 * the one before, so the highest index lands last, and that landing calls onDone. A burst cut
 * short by hiding does not call it.
 */
using System.Numerics;
using Game.Core;
using Platform.Scenes;
using Platform.Tweening;
using Platform.UI;

namespace Game.Screens;

/// <summary>
/// The coin burst: coins spring out away from a target (a coin counter), arc round and land on it, and the counter
/// throbs as each lands and bounces when the last one does. Paying the coins is the caller's business: the burst only
/// shows them, so hiding it mid-flight loses nothing.
/// </summary>
public class UICoinsExplosion : Component
{
    public RectTransform? TweenTarget;
    /// <summary>
    /// Zero stands for not set: the coins then start at the template's position, so the exact
    /// origin cannot be chosen as a start.
    /// </summary>
    public Vector3 OverrideStartPosition;
    public RectTransform? coinLayer;
    public RectTransform? templateCoin;
    public float powerMin = 1500f;
    public float powerMax = 2500f;
    public float angle = 75f;
    public float gravity = 0.65f;
    public int pathPoints = 5;
    public float tweenDuration = 0.75f;
    public Ease ease = Ease.InQuad;
    public float delayPerPoint = 0.02f;
    public Func<float, float> lerpToTargetArch = t => t * t * (3f - 2f * t);
    public int playAudioInterval = 3;
    public float bigScale = 1.025f;
    public float smallScale = 0.975f;
    private bool flipScale = true;

    private RectTransform?[] coins = Array.Empty<RectTransform?>();

    public IReadOnlyList<RectTransform?> Coins => coins;

    /// <summary>Bursts <paramref name="amount"/> coins after <paramref name="delay"/> seconds; <paramref name="onDone"/> runs when the last lands.</summary>
    public void Explode(int amount, float delay, Action? onDone)
    {
        GuiSounds.PlayOneShot("UI/CoinExplode");
        // A negative amount counts as 0; nothing is launched then and onDone is not called.
        amount = Math.Max(0, amount);
        coins = new RectTransform?[amount];
        if (amount > 0) templateCoin ??= DefaultCoin();
        for (int i = 0; i < amount; i++) Launch(i, amount, delay, onDone);
    }

    private void Launch(int i, int amount, float delay, Action? onDone)
    {
        var template = templateCoin!;
        var coinObject = SceneObject.Instantiate(template.sceneObject, template.transform.parent);
        var coin = coinObject.GetComponent<RectTransform>()!;
        coin.transform.localScale = template.transform.localScale;
        coin.anchoredPosition = template.anchoredPosition;
        coin.sizeDelta = template.sizeDelta;
        coin.position = template.position;
        if (OverrideStartPosition != Vector3.Zero) coin.position = OverrideStartPosition;
        if (coinLayer is not null) coin.transform.SetParent(coinLayer.transform, true);
        coinObject.SetActive(true);
        coins[i] = coin;

        var start = OverrideStartPosition != Vector3.Zero ? OverrideStartPosition : coin.position;
        var end = TweenTarget?.position ?? start;
        var points = PathPoints(start, end);
        // At the default interval coins 0, 3, 6 and so on sound on landing; 0 or less silences
        // them and avoids a remainder by zero.
        bool sound = playAudioInterval > 0 && i % playAudioInterval == 0;
        // By default coin 0 flies for 0.75 s and coin 49 for 0.75 + 0.02 * 49 = 1.73 s. Land
        // relies on this order to tell which coin is last.
        Tween.Path(() => coin.position, p => coin.position = p, points, tweenDuration + delayPerPoint * i, PathType.CatmullRom, 10)
            .SetTarget(coin)
            .SetEase(ease)
            .SetDelay(delay)
            .OnComplete(() => Land(coin, i, amount, sound, onDone));
    }

    // A burst placed without a coin of its own throws gold discs from where it stands.
    private RectTransform DefaultCoin()
    {
        var coin = UiObjects.CreateElement("Coin", transform);
        coin.sizeDelta = new Vector2(22, 22);
        var image = coin.sceneObject.AddComponent<Image>();
        image.sprite = SpriteFactory.Disc(22);
        image.color = GuiStyle.Warning;
        image.raycastTarget = false;
        coin.sceneObject.SetActive(false);
        return coin;
    }

    /// <summary>The coin's path: away from the target, then curving back onto it.</summary>
    public Vector3[] PathPoints(Vector3 start, Vector3 end)
    {
        var toTarget = end - start;
        // Coinciding ends give no direction to normalise, so up is used.
        var dir = toTarget.LengthSquared() > 0 ? Vector3.Normalize(toTarget) : Vector3.UnitY;
        float turn = Rng.Range(-angle, angle) * MathF.PI / 180f;
        dir = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn));
        float power = Rng.Range(powerMin, powerMax);
        int n = Math.Max(2, pathPoints);
        var points = new Vector3[n];
        for (int j = 0; j < n; j++)
        {
            float t = j / (float)(n - 1);
            // With 5 points, j = 2 gives t = 0.5: half the power backwards, plus 0.65 / 5 * 4 =
            // 0.52 of the height to the target.
            var raw = start + -dir * t * power + new Vector3(0, (end.Y - start.Y) * gravity / n * j * j, 0);
            // The default curve is 0 at t = 0 and 1 at t = 1, so the path begins at start and
            // finishes on end however far raw has strayed.
            points[j] = Slerp(raw, end, lerpToTargetArch(t));
        }
        return points;
    }

    // Turns the direction and blends the length, as a spherical blend of two positions does.
    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot);
        Vector3 dir;
        if (theta < 1e-4f) dir = Vector3.Normalize(Vector3.Lerp(na, nb, t));
        else
        {
            var rel = nb - na * dot;
            // Opposite directions leave no sideways part to turn along, so a perpendicular to the
            // Z axis picks the way round.
            rel = rel.LengthSquared() > 1e-10f ? Vector3.Normalize(rel) : Vector3.Normalize(Vector3.Cross(na, Vector3.UnitZ));
            dir = na * MathF.Cos(theta * t) + rel * MathF.Sin(theta * t);
        }
        // Halfway from (2, 0, 0) to (0, 4, 0) the direction is 45 degrees and the length 3, about
        // (2.12, 2.12, 0).
        return dir * (la + (lb - la) * t);
    }

    private void Land(RectTransform coin, int i, int amount, bool sound, Action? onDone)
    {
        if (!IsAlive || !sceneObject.activeInHierarchy) return;
        if (sound) GuiSounds.PlayOneShot("UI/CoinArrive");
        if (TweenTarget is not null)
        {
            // Flipped before use, so the first coin to land shrinks the target to 0.975 and the
            // second grows it to 1.025.
            flipScale = !flipScale;
            float s = flipScale ? bigScale : smallScale;
            TweenTarget.transform.localScale = new Vector3(s, s, s);
        }
        if (coin.Exists()) SceneObject.Destroy(coin.sceneObject);
        if (i < coins.Length) coins[i] = null;
        if (i != amount - 1) return;
        if (TweenTarget is not null)
        {
            Tween.Kill(TweenTarget.transform);
            TweenTarget.transform.localScale = Vector3.One;
            TweenTarget.transform.TweenPunchScale(new Vector3(0.15f, 0.15f, 0.15f), 0.4f, 10, 1f);
        }
        onDone?.Invoke();
    }

    /// <summary>A developer's burst of 50 coins.</summary>
    public void DebugExplode50() => Explode(50, 0f, null);

    protected override void OnDisable() => ClearCoins();

    protected override void OnDestroy() => ClearCoins();

    /// <summary>
    /// Each tween is killed before its coin goes, because it writes the coin's position. Emptying
    /// the array leaves a second call no coins to clear.
    /// </summary>
    private void ClearCoins()
    {
        foreach (var coin in coins)
        {
            if (!coin.Exists()) continue;
            Tween.Kill(coin!);
            SceneObject.Destroy(coin!.sceneObject);
        }
        coins = Array.Empty<RectTransform?>();
        if (TweenTarget.Exists()) Tween.Kill(TweenTarget!.transform);
    }
}
