namespace Halvex.Game
{
    /// <summary>The common reply of the server functions: the function's name, whether it did its work, and its message or value as text.</summary>
    public sealed class ResponseData
    {
        public string type = "";
        public bool success;
        public string data = "";
    }

    /// <summary>Reply of "getDrava": the balance is a number.</summary>
    public sealed class ResponseGetDrava
    {
        public string type = "";
        public bool success;
        public float data;
    }

    /// <summary>Reply of "withdrawDrava": a message in data.</summary>
    public sealed class ResponseDataWithdraw
    {
        public string type = "";
        public bool success;
        public string data = "";
    }

    /// <summary>Reply of "getUserData": the player's account at the payment service.</summary>
    public sealed class RootObject
    {
        public string type = "";
        public bool success;
        public Data data = new();
    }

    /// <summary>The payment-service account of <see cref="RootObject"/>.</summary>
    public sealed class Data
    {
        public string email = "";
        public string gamertag = "";
    }

    /// <summary>A refused referral redeem: the reason to show.</summary>
    public sealed class Response
    {
        public List<GrantedItem>? MyArray;
        public string errorDetails = "";
    }

    /// <summary>One item granted by a referral redeem.</summary>
    public sealed class GrantedItem
    {
        public string itemId = "";
        public string displayName = "";
    }

    /// <summary>The record posted to the realtime database after a payment-service sign-in.</summary>
    public sealed class User
    {
        public string GamerTag = "";
        public string Email = "";
    }

    /// <summary>The part of the world-time service's reply the game reads.</summary>
    public sealed class WorldTimeReply
    {
        public string datetime = "";
    }
}

namespace Halvex.Game.LeaderBoard
{
    /// <summary>The leaderboard panel's own copy of the common server reply.</summary>
    public sealed class ResponseData
    {
        public string type = "";
        public bool success;
        public string data = "";
    }

    /// <summary>The leaderboard panel's own copy of the "getDrava" reply.</summary>
    public sealed class ResponseGetDrava
    {
        public string type = "";
        public bool success;
        public float data;
    }
}
