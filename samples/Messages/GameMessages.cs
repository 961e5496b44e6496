using ZD.Net;

namespace ZD.Messages;

/// <summary>Registers every message of the game with the message factory, so that pushes and replies decode.</summary>
public static class GameMessages
{
    public static void Register()
    {
        MessageFactory.Add(LoginRequest.Id, static () => new LoginRequest());
        MessageFactory.Add(LoginReply.Id, static () => new LoginReply());
        MessageFactory.Add(EnterMapRequest.Id, static () => new EnterMapRequest());
        MessageFactory.Add(EnterMapReply.Id, static () => new EnterMapReply());
        MessageFactory.Add(MoveRequest.Id, static () => new MoveRequest());
        MessageFactory.Add(MoveReply.Id, static () => new MoveReply());
        MessageFactory.Add(SkillRequest.Id, static () => new SkillRequest());
        MessageFactory.Add(SkillReply.Id, static () => new SkillReply());
        MessageFactory.Add(BagReply.Id, static () => new BagReply());
        MessageFactory.Add(OrderRequest.Id, static () => new OrderRequest());
        MessageFactory.Add(OrderReply.Id, static () => new OrderReply());
        MessageFactory.Add(BuyRequest.Id, static () => new BuyRequest());
        MessageFactory.Add(BuyReply.Id, static () => new BuyReply());
        MessageFactory.Add(ChatRequest.Id, static () => new ChatRequest());
        MessageFactory.Add(ChatLine.Id, static () => new ChatLine());
        MessageFactory.Add(MonsterState.Id, static () => new MonsterState());
        MessageFactory.Add(MonsterHurt.Id, static () => new MonsterHurt());
        MessageFactory.Add(MonsterDeath.Id, static () => new MonsterDeath());
        MessageFactory.Add(HeroHurt.Id, static () => new HeroHurt());
    }
}
