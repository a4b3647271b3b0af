namespace Kits.Store;

/// <summary>A purchase the game has not confirmed yet, as the store keeps it across runs.</summary>
public sealed record PendingPurchase(string ProductId, string TransactionId, string? Payload, string Receipt);
