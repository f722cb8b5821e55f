using Pinecone.Engine.Json;

namespace Pinecone.Game.Session;

// The session lifecycle: account reset, refresh and the arrival acknowledgement.
public sealed partial class TownAccountClient383
{
    /// <summary>
    /// Account reset: every queued input, reply, key, secret and the state are forgotten, a new local session
    /// starts with only the arrival shell shown, and the dog waits without autonomy.
    /// </summary>
    public void ClearAccount()
    {
        PetEntryRequested687 = false;

        CancelInputForReset414();
        inputSerial414++;

        PetReply416 = "";
        PetReplyRevision416 = 0;
        ForgetAffairs459();

        ForgetMeal415();
        Connected = false;
        NetworkBusy = false;
        generation++;
        State = null;
        sequence = 0;
        ticket = null;
        sessionToken = null;
        apiBase = null;
        grantedCommand = null;
        pending.Clear();

        localSession = Guid.NewGuid().ToString("N");
        buildings?.BeginSession(localSession, true);
        ProjectPet();
        home?.SuspendAccount();
    }

    /// <summary>
    /// The interface's refresh and the director's idle sync: redeems a kept ticket again after a failed redeem,
    /// syncs while connected, and without any account hands the player back to the host app's account page.
    /// </summary>
    public void Refresh()
    {
        if (NetworkBusy) return;
        if (Connected)
        {
            Send("sync", "{}");
            return;
        }
        if (ticket != null && sessionToken != null)
        {
            Send("redeem", JsonRecord.Write(new RedeemBody { ticket = ticket, sessionToken = sessionToken }));
            return;
        }
        ReturnToHost(true);
    }

    /// <summary>Confirms a started arrival; the director asks every 8 s until the server says it is completed.</summary>
    public void CompleteArrival()
    {
        if (!Connected || NetworkBusy) return;
        if (State?.arrival is not { started: true, completed: false }) return;
        Send("arrival-complete", "{}");
    }
}
