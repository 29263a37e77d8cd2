-- The story told on each stage: a few lines when it opens, before its battle, and when it is cleared.
-- Each line is { speaker = "...", text = "..." }: a speaker's name is Chinese, a space, then English
-- ("露米 Lumi", as the game's titles are), a text Chinese, a line feed, then English ("中文\nEnglish").
--
-- The tale: the moon over Moonfold broke, and its pieces fell across the land. Lumi and the moon-folk
-- (Sprout, Ember and Frost) set out from Elder Moss's lantern garden to gather them, region by region,
-- while the Gloom, which feeds on their light, sends its murklings to keep them.

local Story = {}

local LUMI = "露米 Lumi"
local ELDER = "苔爷爷 Elder Moss"
local SPROUT = "芽芽 Sprout"
local EMBER = "焰焰 Ember"
local FROST = "霜霜 Frost"
local MURK = "墨团 Murkling"
local GLOOM = "幽影 The Gloom"
local HARE = "跳跳兔 Hopper"
local EGGLIT = "蛋蛋龙 Egglit"
local YETI = "雪团子 Snowpuff"
local SPHINX = "沙猫 Sandcat"

local function line(speaker, text) return { speaker = speaker, text = text } end

local STORIES = {
  Guide_1 = {
    intro = {
      line(ELDER, "月亮碎了，碎片落满了大地。\nThe moon has broken, and its pieces have fallen all over the land."),
      line(ELDER, "先学走路：点一下伙伴旁边发亮的地砖，它就会走过去。\nFirst, stepping: click a glowing tile beside your moon-folk, and it steps there."),
      line(LUMI, "一步，两步……我会走啦！\nOne step, two steps... I can do it!"),
    },
    encounter = {
      line(MURK, "咕噜！月光是我们的！\nGlorp! The moonlight is ours!"),
      line(ELDER, "墨团来了。点一下附近的敌人，就能扔出石子。\nA murkling. Click a foe nearby to throw a stone at it."),
      line(ELDER, "被打倒的伙伴会被埋下，过一会儿又会重新长出来。\nA friend knocked down is buried, and grows back up after a while."),
    },
    clear = {
      line(ELDER, "打倒所有敌人，这一关就过了。结算会告诉你收获了什么。\nDown every foe and the stage is cleared: the result shows what you have gathered."),
      line(LUMI, "第一块月亮碎片！它在发光呢。\nThe first piece of the moon! It's glowing."),
    },
  },
  Guide_2 = {
    intro = {
      line(ELDER, "灯笼亮着的地方，墨团不敢靠近。\nWhere the lanterns burn, the murklings dare not come close."),
      line(SPROUT, "我也来帮忙！我跑得可快了。\nI'll help too! I'm really quick."),
    },
    encounter = {
      line(MURK, "熄灭灯笼！咕噜噜！\nPut out the lanterns! Glorp glorp!"),
      line(LUMI, "芽芽，站到我旁边，我们一起扔！\nSprout, stand beside me and we'll throw together!"),
    },
    clear = {
      line(SPROUT, "灯笼还亮着，太好了！\nThe lanterns are still lit. Hooray!"),
      line(ELDER, "你们配合得很好。\nYou worked well together."),
    },
  },
  Guide_3 = {
    intro = {
      line(ELDER, "池塘里倒映着一块碎片，可墨团守着它。\nA piece shines in the pond, but the murklings guard it."),
      line(LUMI, "爷爷，拿到它我们就出发吗？\nOnce we have it, do we set out, Grandpa?"),
    },
    encounter = {
      line(MURK, "碎片归幽影大人！\nThe piece belongs to the Gloom!"),
      line(ELDER, "记住：先走近，再出手。\nRemember: step close first, then throw."),
    },
    clear = {
      line(ELDER, "去吧，孩子们。森林里还有更多碎片。\nGo on, little ones. There are more pieces in the forest."),
      line(LUMI, "我们一定把月亮拼回来！\nWe'll put the moon back together!"),
    },
  },
  Forest_1 = {
    intro = {
      line(SPROUT, "这就是森林！到处都是蘑菇。\nSo this is the forest! Mushrooms everywhere."),
      line(HARE, "嘘——林子里有墨团在找碎片。\nShh, there are murklings in the woods, hunting for pieces."),
    },
    encounter = {
      line(MURK, "小不点们，别挡路！\nOut of the way, tiny ones!"),
      line(LUMI, "芽芽，从旁边绕过去！\nSprout, go round the side!"),
    },
    clear = {
      line(HARE, "谢谢你们！碎片落在那棵大树下面。\nThank you! The piece fell under that big tree."),
      line(SPROUT, "找到啦，又一块！\nFound it, another one!"),
    },
  },
  Forest_2 = {
    intro = {
      line(HARE, "再往前走，树越来越密了。\nFurther on, the trees grow thick."),
      line(LUMI, "树叶在飘，月光从缝里漏下来。\nLeaves are falling, and moonlight slips through the gaps."),
    },
    encounter = {
      line(MURK, "我们躲在树后面，你们看不见！\nWe hide behind the trees; you can't see us!"),
      line(SPROUT, "我看见你的尾巴了！\nI can see your tail!"),
    },
    clear = {
      line(HARE, "森林又安静下来了。\nThe forest is quiet again."),
      line(LUMI, "碎片暖暖的，像小太阳。\nThe piece is warm, like a little sun."),
    },
  },
  Forest_3 = {
    intro = {
      line(HARE, "林子尽头的空地上，有一块很大的碎片。\nIn the clearing at the forest's end lies a big piece."),
      line(EMBER, "我闻到了烟味……是从火山那边来的。\nI smell smoke... it comes from the volcano."),
    },
    encounter = {
      line(MURK, "大碎片是我们的！一起上！\nThe big piece is ours! All together!"),
      line(LUMI, "大家站稳，一个一个来！\nHold your ground, one at a time!"),
    },
    clear = {
      line(HARE, "路上小心，火山可不好玩。\nTake care on the way; the volcano is no fun."),
      line(EMBER, "别怕，火山是我的老家！\nDon't worry, the volcano is my home!"),
    },
  },
  Volcano_1 = {
    intro = {
      line(EMBER, "欢迎来到火山！脚下的石头缝里是岩浆，别踩进去。\nWelcome to the volcano! There's lava in the cracks, don't step in."),
      line(EGGLIT, "嗷呜！谁在我的岩浆池边？\nRawr! Who's at my lava pool?"),
    },
    encounter = {
      line(MURK, "岩浆把碎片烤得好香，我们要了！\nThe lava toasted the piece nicely. We'll take it!"),
      line(EMBER, "想要？先问问我的火苗！\nWant it? Ask my flame first!"),
    },
    clear = {
      line(EGGLIT, "你们赶走了墨团，碎片送给你们。\nYou chased off the murklings; the piece is yours."),
      line(LUMI, "谢谢你，蛋蛋龙！\nThank you, Egglit!"),
    },
  },
  Volcano_2 = {
    intro = {
      line(EMBER, "火星往上飘，像倒着下的雨。\nThe embers float upward, like rain falling the wrong way."),
      line(FROST, "好热……我快化了。\nSo hot... I'm melting."),
    },
    encounter = {
      line(MURK, "热死你们！咕噜！\nWe'll roast you! Glorp!"),
      line(LUMI, "霜霜待在后面，焰焰打前锋！\nFrost, stay back; Ember, take the lead!"),
    },
    clear = {
      line(FROST, "呼，终于凉快点了。\nPhew, a little cooler at last."),
      line(EMBER, "碎片在岩石下面发着红光。\nThe piece glows red under the rocks."),
    },
  },
  Volcano_3 = {
    intro = {
      line(EGGLIT, "山顶那块碎片，被幽影的影子缠住了。\nThe piece on the summit is wrapped in the Gloom's shadow."),
      line(LUMI, "那我们就把影子赶走。\nThen we'll drive the shadow away."),
    },
    encounter = {
      line(GLOOM, "小月灵们，月亮碎了才好。黑夜属于我。\nLittle moon-folk, the moon is better broken. The night is mine."),
      line(EMBER, "火光照得到的地方，就没有你！\nWherever firelight reaches, you are not!"),
    },
    clear = {
      line(GLOOM, "哼……雪山上，你们会冻成冰块。\nHmph... on the snowberg, you'll freeze solid."),
      line(FROST, "雪山？那是我的地盘！\nThe snowberg? That's my home ground!"),
    },
  },
  Snowberg_1 = {
    intro = {
      line(FROST, "雪花落下来了，好舒服。\nThe snow is falling. How lovely."),
      line(YETI, "你们是来找亮晶晶的石头吗？\nAre you looking for the sparkly stones?"),
    },
    encounter = {
      line(MURK, "好冷好冷，把碎片给我们取暖！\nSo cold! Give us the piece to warm up!"),
      line(FROST, "冷？我来教你们什么叫冷。\nCold? I'll show you cold."),
    },
    clear = {
      line(YETI, "亮晶晶的石头，在雪人旁边！\nThe sparkly stone is by the snowman!"),
      line(LUMI, "谢谢你，雪团子。\nThank you, Snowpuff."),
    },
  },
  Snowberg_2 = {
    intro = {
      line(FROST, "冰晶里映着月光，走路要慢。\nThe ice crystals hold the moonlight; walk slowly."),
      line(SPROUT, "我的叶子都冻硬了……\nMy leaves are frozen stiff..."),
    },
    encounter = {
      line(MURK, "滑倒吧，小不点！\nSlip and fall, tiny ones!"),
      line(LUMI, "一步一步来，别着急。\nOne step at a time, no rush."),
    },
    clear = {
      line(FROST, "碎片冻在冰里，我来把它敲出来。\nThe piece is stuck in the ice; I'll knock it loose."),
      line(SPROUT, "叮！出来啦！\nClink! There it is!"),
    },
  },
  Snowberg_3 = {
    intro = {
      line(YETI, "山那边的沙漠，有一只很会猜谜的猫。\nBeyond the mountains, in the desert, lives a cat who loves riddles."),
      line(LUMI, "先把这里的碎片拿到手。\nFirst, let's get the piece here."),
    },
    encounter = {
      line(GLOOM, "寒风会把你们的光吹灭。\nThe cold wind will blow your light out."),
      line(FROST, "风是我的朋友，它只会帮我！\nThe wind is my friend; it only helps me!"),
    },
    clear = {
      line(GLOOM, "沙漠里没有影子可躲……可也没有你们的路。\nThere's no shade in the desert... and no way for you either."),
      line(LUMI, "月亮已经拼好一半了。\nHalf of the moon is back together."),
    },
  },
  Desert_1 = {
    intro = {
      line(SPHINX, "喵。回答我的谜题，才能过去。\nMeow. Answer my riddle to pass."),
      line(SPROUT, "可是墨团已经先过去了！\nBut the murklings got past already!"),
    },
    encounter = {
      line(MURK, "我们没答谜题，直接跑过来了！\nWe skipped the riddle and just ran!"),
      line(SPHINX, "真没礼貌。帮我教训他们。\nHow rude. Teach them a lesson for me."),
    },
    clear = {
      line(SPHINX, "谜底是“月亮”。碎片就给你们吧。\nThe answer was \"the moon\". The piece is yours."),
      line(LUMI, "我们还没猜呢！\nWe hadn't even guessed!"),
    },
  },
  Desert_2 = {
    intro = {
      line(EMBER, "沙子被风吹得沙沙响。\nThe sand whispers in the wind."),
      line(FROST, "太热了，我要躲到仙人掌后面。\nToo hot. I'm hiding behind a cactus."),
    },
    encounter = {
      line(MURK, "沙子迷住你们的眼睛！\nSand in your eyes!"),
      line(LUMI, "闭眼也能找到你们！\nWe can find you with our eyes closed!"),
    },
    clear = {
      line(SPHINX, "绿洲边上，碎片在水里闪着光。\nBy the oasis, a piece glints in the water."),
      line(SPROUT, "水！终于有水了！\nWater! Finally, water!"),
    },
  },
  Desert_3 = {
    intro = {
      line(SPHINX, "最后一块碎片在城堡里，幽影就住在那儿。\nThe last pieces are in the castle, where the Gloom lives."),
      line(LUMI, "这里的碎片，我们先收下。\nWe'll take the one here first."),
    },
    encounter = {
      line(GLOOM, "你们离月亮越近，我就越饿。\nThe closer you get to the moon, the hungrier I grow."),
      line(EMBER, "那你就饿着吧！\nThen stay hungry!"),
    },
    clear = {
      line(SPHINX, "去城堡吧。记得，影子最怕的是一起发光。\nGo to the castle. Remember: what shadows fear most is shining together."),
      line(LUMI, "大家，出发！\nEveryone, let's go!"),
    },
  },
  Castle_1 = {
    intro = {
      line(LUMI, "城堡的火把是紫色的……好安静。\nThe castle's torches burn violet... so quiet."),
      line(FROST, "墙后面有好多眼睛在看我们。\nThere are eyes watching us from behind the walls."),
    },
    encounter = {
      line(MURK, "幽影大人说，一个也不放过！\nThe Gloom says: let none of them through!"),
      line(SPROUT, "我们可不是一个，我们是一群！\nWe're not one; we're a bunch!"),
    },
    clear = {
      line(EMBER, "城门开了！\nThe gate is open!"),
      line(LUMI, "碎片在雕像手里，它好像在等我们。\nThe piece is in a statue's hands, as if it waited for us."),
    },
  },
  Castle_2 = {
    intro = {
      line(FROST, "旗子上画着月亮，这里以前是月灵的城堡吗？\nThe banners show a moon. Was this the moon-folk's castle once?"),
      line(ELDER, "（远处的声音）是的，孩子。把它找回来。\n(a voice from afar) It was, little one. Bring it back."),
    },
    encounter = {
      line(GLOOM, "这座城堡早就是我的了。\nThis castle has long been mine."),
      line(LUMI, "月光回来的时候，它就是大家的。\nWhen the moonlight returns, it belongs to everyone."),
    },
    clear = {
      line(SPROUT, "只差最后一块了！\nOnly one piece left!"),
      line(GLOOM, "来塔顶吧，我等着你们。\nCome to the top of the tower. I'll be waiting."),
    },
  },
  Castle_3 = {
    intro = {
      line(LUMI, "最后一块碎片，就在幽影身后。\nThe last piece is right behind the Gloom."),
      line(EMBER, "焰焰、霜霜、芽芽，还有露米，一起上！\nEmber, Frost, Sprout and Lumi: together!"),
    },
    encounter = {
      line(GLOOM, "没有月亮的夜晚，才是最美的夜晚。\nA night without a moon is the fairest night."),
      line(LUMI, "有月亮的夜晚，大家才能回家。\nA night with a moon is how everyone finds their way home."),
    },
    clear = {
      line(GLOOM, "这光……好暖……\nThis light... it's so warm..."),
      line(ELDER, "月亮又圆了。欢迎回家，孩子们。\nThe moon is whole again. Welcome home, little ones."),
      line(LUMI, "晚安，月亮。\nGood night, moon."),
    },
  },
}

local EMPTY = { intro = {}, encounter = {}, clear = {} }

-- The lines of a stage; a stage without lines of its own tells none.
function Story.For(stageId)
  return STORIES[stageId] or EMPTY
end

return Story
