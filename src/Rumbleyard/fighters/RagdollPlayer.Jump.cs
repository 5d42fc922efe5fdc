using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

public partial class RagdollPlayer
{
    /// <summary>Jump when on the ground, air dash when in the air (once per flight, or again 1.5 s after the last dash).</summary>
    public void Jump()
    {
        if (jumpTimer <= 0f && !isSleeping && !isDead && isGrounded)
        {
            BodyVelocityChange(new Vector3(0f, 12f, 0f), false);
            jumpTimer = 0.15f;
            PlayDash(transform.position, Mathx.Euler(-90f, 0f, 0f));
            CountJump();
        }
        else if (!isSleeping && !isDead && !isGrounded && (dashEnable || dashTimer <= 0f))
        {
            dashTimer = 1.5f;
            BodyVelocityChange(transform.forward * 10f + new Vector3(0f, 5f, 0f), true);
            dashEnable = false;
            PlayDash(transform.position, transform.rotation);
            CountJump();
        }
    }

    // the player's own jumps and air dashes count toward the jumping goals
    private void CountJump()
    {
        if (mainScript != null && mainScript.mainRP == this) (gameData ?? GameData.gameData)?.CountProgress(ProgressEvent.Jump);
    }

    private void PlayDash(Vector3 at, Quaternion rotation)
    {
        if (Exists(dashPar))
        {
            dashPar.SetActive(false);
            dashPar.transform.SetPositionAndRotation(at, rotation);
            dashPar.SetActive(true);
            return;
        }
        var template = (gameData ?? GameData.gameData)?.dashPar;
        // kept with the hit effects, which stay where they played and go with the fighter
        if (template != null) dashPar = Instantiate(template, at, rotation, ragdollProperties);
    }
}
