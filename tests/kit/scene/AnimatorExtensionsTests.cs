/*
 * Checks that GetParametersWithName filters a controller's parameters by both a piece of the name
 * and the type, and returns the matches in the order they were added.
 */
using OvrinTemplate.Extensions;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Scenes;
using Skyrail.Tests.Support;
using Xunit;

namespace Skyrail.Tests.Kit.Scene;

public class AnimatorExtensionsTests
{
    /// <summary>
    /// The match is case-sensitive, so "trick" finds nothing. An empty piece occurs in every name,
    /// which leaves only the type to filter: "" with Bool gives "Grounded". "ExitTrick" shows that
    /// the piece need not start the name.
    /// </summary>
    [Theory]
    [InlineData("Trick", AnimatorControllerParameterType.Trigger, new[] { "Trick1", "Trick2", "ExitTrick" })]
    [InlineData("Trick", AnimatorControllerParameterType.Float, new[] { "TrickBlend" })]
    [InlineData("trick", AnimatorControllerParameterType.Trigger, new string[0])]
    [InlineData("", AnimatorControllerParameterType.Bool, new[] { "Grounded" })]
    public void Parameters_are_picked_by_a_piece_of_their_name_and_their_kind_in_order(string name, AnimatorControllerParameterType type, string[] expected)
    {
        TestHost.Create();
        var controller = new AnimatorController("Rider")
            .AddTrigger("Trick1")
            .AddFloat("TrickBlend")
            .AddTrigger("Move")
            .AddTrigger("Trick2")
            .AddBool("Grounded")
            .AddTrigger("ExitTrick");
        var animator = new GameObject("Rider").AddComponent<Animator>();
        animator.controller = controller;

        Assert.Equal(expected, animator.GetParametersWithName(name, type));
    }
}
