using System.Globalization;
using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Tweening;
using Laneshift.Engine.UI;

namespace Laneshift.Game.Hud;

/// <summary>
/// The coin fly-in of the advert reward: a fixed pool of coin sprites that fly from a point to the
/// coin counter on unscaled time, and the counter value <see cref="Coins"/>.
/// </summary>
public sealed class CoinsManager : Component
{
    public Label? coinUIText;
    public Template? animatedCoinPrefab;
    public Transform? target;
    public int maxCoins;
    public Queue<SceneObject> coinsQueue = new();
    /// <summary>Shortest flight, seconds (0.1 to 0.5).</summary>
    public float minAnimDuration;
    /// <summary>Longest flight, seconds (0.1 to 9).</summary>
    public float maxAnimDuration;
    public Ease easeType;
    /// <summary>Largest sideways offset of a coin's start point.</summary>
    public float spread;
    public SceneObject? inititalPos;
    public Vector3 targetPosition;
    private int _c;
    public SceneObject? objParent;

    public int Coins
    {
        get => _c;
        set
        {
            _c = value;
            if (coinUIText != null) coinUIText.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnCreated()
    {
        if (target != null) targetPosition = target.Position;
        if (animatedCoinPrefab is null)
        {
            if (maxCoins > 0) Log.Warning($"{Name}: no coin template, so no coins to fly");
            return;
        }
        for (int i = 0; i < maxCoins; i++)
        {
            var coin = SceneObject.Instantiate(animatedCoinPrefab);
            if (objParent != null) coin.Transform.SetParent(objParent.Transform, keepWorldPose: true);
            coin.Transform.Position = targetPosition;
            coin.SetActive(false);
            coinsQueue.Enqueue(coin);
        }
    }

    /// <summary>Flies <paramref name="amount"/> coins from around a world position to the counter; a coin the pool lacks is logged and skipped.</summary>
    public void Animate(Vector3 collectedCoinPosition, int amount)
    {
        if (target != null) targetPosition = target.Position;
        for (int i = 0; i < amount; i++)
        {
            if (coinsQueue.Count == 0)
            {
                Log.Info("Queue is empty");
                continue;
            }
            var coin = coinsQueue.Dequeue();
            coin.SetActive(true);
            float x = GameRandom.Range(-spread, spread);
            coin.Transform.Position = collectedCoinPosition + new Vector3(x, 0f, 0f);
            float duration = GameRandom.Range(minAnimDuration, maxAnimDuration);
            Tween.Position(coin.Transform, targetPosition, duration)
                .SetEase(easeType)
                .SetUpdate(true)
                .OnComplete(() =>
                {
                    coin.SetActive(false);
                    coinsQueue.Enqueue(coin);
                    Log.Info("Coin reached the counter");
                });
        }
    }

    /// <summary>The same as <see cref="Animate"/>.</summary>
    public void AddCoins(Vector3 collectedCoinPosition, int amount) => Animate(collectedCoinPosition, amount);
}
