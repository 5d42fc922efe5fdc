using System.Collections;
using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

public partial class RagdollPlayer
{
    // a bot pauses and gets up again many times a match: each of those routines runs on a body it keeps
    private Pause? idlePause, wakePause;

    /// <summary>
    /// A routine body that does one thing, waits the seconds that returned, then does another (or ends at once on a
    /// negative wait); kept by its fighter and armed again for each start, so starting it makes nothing.
    /// </summary>
    private sealed class Pause : IEnumerator
    {
        private readonly RagdollPlayer rp;
        private readonly Func<RagdollPlayer, float> begin;
        private readonly Action<RagdollPlayer> end;
        private readonly WaitForSeconds wait = new(0f);
        // 0 armed, 1 waiting, 2 over
        private int step = 2;

        private Pause(RagdollPlayer rp, Func<RagdollPlayer, float> begin, Action<RagdollPlayer> end)
        {
            this.rp = rp;
            this.begin = begin;
            this.end = end;
        }

        /// <summary>The kept body, armed; a new one while the kept one still waits (its routine may yet go on).</summary>
        public static Pause Take(ref Pause? kept, RagdollPlayer rp, Func<RagdollPlayer, float> begin, Action<RagdollPlayer> end)
        {
            if (kept is null || kept.step == 1) kept = new Pause(rp, begin, end);
            kept.step = 0;
            return kept;
        }

        public object Current => wait;

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    float seconds = begin(rp);
                    if (seconds < 0f) { step = 2; return false; }
                    wait.seconds = seconds;
                    step = 1;
                    return true;
                case 1:
                    step = 2;
                    end(rp);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = 0;
    }
}
