/// <summary>How important an effect is; a larger value pushes out a smaller one. <see cref="Unknown"/> is never played.</summary>
public enum SoundEffectPriority
{
    Unknown = 0,
    Default = 1,
    FootStep = 2,
    SceneTrigger = 3,
    SelfEatDrug = 4,
    Die = 5,
    Skill = 6,
    PlayerSkill = 7,
    SelfSkill = 8,
    SelfDie = 9,
    Max = 10,
}
