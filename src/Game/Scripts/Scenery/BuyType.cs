namespace KitchenLoop.Game.Restaurant;

/// <summary>How a decor variant is obtained: for nothing, for money, or for a rewarded video watched to the end.</summary>
public enum BuyType { FREE = 0, CURRENCY = 1, RV = 2 }
